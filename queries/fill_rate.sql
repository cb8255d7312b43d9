-- Requests, failed loads and fill rate by format. A request carries the last six characters of its ad
-- unit id (ad_id), which names the format; a failed load answers one request. Banner refreshes load
-- again without a new request, so loads are counted apart from the fill rate.
WITH units(ad_id, ad_format) AS (
  VALUES ('847205', 'banner'), ('114096', 'interstitial'), ('920417', 'rewarded_video'),
         ('936628', 'app_open'), ('275539', 'native_banner')
),
requests AS (
  SELECT coalesce(u.ad_format, 'unknown') AS ad_format, count(*) AS requested
  FROM events e
  LEFT JOIN units u ON u.ad_id = (SELECT p.value.string_value FROM UNNEST(e.event_params) AS t(p) WHERE p.key = 'ad_id')
  WHERE e.event_name = 'admob_ad_request'
  GROUP BY 1
)
SELECT ad_format, requested,
       (SELECT count(*) FROM events WHERE event_name = 'admob_ad_request') AS all_requests,
       (SELECT count(*) FROM events WHERE event_name = 'admob_ad_load_fail') AS all_failed_loads,
       round(1 - (SELECT count(*) FROM events WHERE event_name = 'admob_ad_load_fail')
                 / (SELECT count(*) FROM events WHERE event_name = 'admob_ad_request'), 3) AS fill_rate
FROM requests
ORDER BY requested DESC;
