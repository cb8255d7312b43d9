-- Game length (seconds) and final score percentiles, from each game's level_end.
WITH games AS (
  SELECT (SELECT p.value.int_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'play_time') AS seconds,
         (SELECT p.value.int_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'score') AS score
  FROM events
  WHERE event_name = 'level_end'
)
SELECT count(*) AS games,
       quantile_cont(seconds, 0.5) AS length_p50_s, quantile_cont(seconds, 0.9) AS length_p90_s, max(seconds) AS length_max_s,
       quantile_cont(score, 0.5) AS score_p50, quantile_cont(score, 0.9) AS score_p90, max(score) AS score_max
FROM games;
