-- Seconds between one full-screen ad and the next within a session (interstitial, app open, rewarded).
WITH full_screen AS (
  SELECT (SELECT p.value.int_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'ga_session_id') AS session_id,
         event_timestamp
  FROM events
  WHERE event_name = 'paid_ad_impression'
    AND (SELECT p.value.string_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'ad_format')
        IN ('interstitial', 'app_open', 'rewarded', 'rewarded_video')
),
gaps AS (
  SELECT (event_timestamp - lag(event_timestamp) OVER (PARTITION BY session_id ORDER BY event_timestamp)) / 1e6 AS seconds
  FROM full_screen
)
SELECT count(seconds) AS gaps,
       round(min(seconds), 1) AS min_s,
       round(quantile_cont(seconds, 0.5), 1) AS p50_s,
       round(quantile_cont(seconds, 0.9), 1) AS p90_s,
       round(max(seconds), 1) AS max_s
FROM gaps;
