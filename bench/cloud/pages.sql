-- The service's page read over the first 100 pages of 100, as pages.lua asks for them.
\set version 0
\set limit 100
\set skip random(0, 99) * 100
SELECT s.user_id, u.nickname, u.created_at, s.value, s.run_id FROM (SELECT user_id, value, reached_at, run_id FROM statistics WHERE name = 'LevelRank' AND version = :version ORDER BY value DESC, reached_at, user_id LIMIT :limit OFFSET :skip) AS s CROSS JOIN LATERAL (SELECT nickname, created_at FROM users WHERE id = s.user_id OFFSET 0) AS u ORDER BY s.value DESC, s.reached_at, s.user_id;
