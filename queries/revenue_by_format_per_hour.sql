-- Ad revenue by format, in total and per hour of play (time in the foreground, from engagement_time_msec).
WITH play AS (
  SELECT sum((SELECT p.value.int_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'engagement_time_msec')) / 3600000.0 AS hours
  FROM events
),
revenue AS (
  SELECT (SELECT p.value.string_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'ad_format') AS ad_format,
         event_value_in_usd AS usd
  FROM events
  WHERE event_name = 'paid_ad_impression'
)
SELECT ad_format,
       count(*) AS impressions,
       round(sum(usd), 6) AS revenue_usd,
       round(sum(usd) / any_value(play.hours), 6) AS usd_per_hour_of_play
FROM revenue, play
GROUP BY ad_format
ORDER BY revenue_usd DESC;
