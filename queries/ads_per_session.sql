-- Ads on screen per session, by format: a paid impression is one ad shown (banners count each refresh).
WITH shown AS (
  SELECT
    (SELECT p.value.int_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'ga_session_id') AS session_id,
    (SELECT p.value.string_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'ad_format') AS ad_format
  FROM events
  WHERE event_name = 'paid_ad_impression'
)
SELECT ad_format,
       count(*) AS shown,
       count(DISTINCT session_id) AS sessions,
       round(count(*) / count(DISTINCT session_id), 1) AS per_session
FROM shown
GROUP BY ad_format
ORDER BY shown DESC;
