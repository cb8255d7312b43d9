-- Consent answers, and by purpose how each installation's last event stood (privacy_info: analytics
-- storage and ads storage, "Yes", "No", or null before an answer).
SELECT 'answer' AS kind, event_name AS outcome, count(*) AS n, count(DISTINCT user_pseudo_id) AS installations
FROM events
WHERE event_name IN ('cmp_impression', 'cmp_user_consent', 'cmp_user_do_not_consent')
GROUP BY 1, 2
UNION ALL
SELECT purpose, coalesce(answer, 'unanswered'), count(*), count(*)
FROM (
  SELECT user_pseudo_id, arg_max(privacy_info, event_bundle_sequence_id) AS last
  FROM events GROUP BY user_pseudo_id
) AS last_events,
LATERAL (VALUES ('analytics_storage', last.analytics_storage), ('ads_storage', last.ads_storage)) AS t(purpose, answer)
GROUP BY 1, 2
ORDER BY 1, 2;
