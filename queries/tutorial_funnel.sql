-- The first-launch funnel, by installation: first open, the tutorial begun and completed (the
-- analytics service's tutorial events, where the game sends them), the first game over, a second game.
WITH steps(step, label) AS (
  VALUES (1, 'first open'), (2, 'tutorial begun'), (3, 'tutorial complete'), (4, 'first game over'), (5, 'second game')
),
reached AS (
  SELECT user_pseudo_id,
         CASE
           WHEN event_name = 'my_first_open' THEN 1
           WHEN event_name = 'tutorial_begin' OR event_name LIKE 'start_tutorial%' THEN 2
           WHEN event_name = 'tutorial_complete' OR event_name LIKE 'finish_tutorial%' THEN 3
           WHEN event_name = 'level_end' THEN 4
           WHEN event_name = 'level_up'
                AND (SELECT p.value.string_value FROM UNNEST(event_params) AS t(p) WHERE p.key = 'game_play') = 'Play Game 2' THEN 5
         END AS step
  FROM events
)
SELECT s.step, s.label, count(DISTINCT r.user_pseudo_id) AS installations
FROM steps s LEFT JOIN reached r ON r.step = s.step
GROUP BY s.step, s.label
ORDER BY s.step;
