-- Interstitials shown per game. A shown interstitial logs show_interstitial twice: the request log (no
-- network_connect_type) and the shown log (with it); only the shown log counts. A game is a level_end.
WITH per_session AS (
  SELECT (SELECT p.value.int_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'ga_session_id') AS session_id,
         count(*) FILTER (WHERE event_name = 'show_interstitial'
                          AND list_contains(list_transform(event_params, p -> p.key), 'network_connect_type')) AS interstitials,
         count(*) FILTER (WHERE event_name = 'level_end') AS games
  FROM events
  GROUP BY 1
)
SELECT sum(interstitials) AS interstitials, sum(games) AS games,
       round(sum(interstitials) / nullif(sum(games), 0), 2) AS per_game
FROM per_session;
