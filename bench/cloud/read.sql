-- The service's top-100 read, statement for statement, with the values it binds as parameters.
\set version 0
\set limit 100
\set skip 0
SELECT s.user_id, u.nickname, u.created_at, s.value, s.run_id FROM (SELECT user_id, value, reached_at, run_id FROM statistics WHERE name = 'LevelRank' AND version = :version ORDER BY value DESC, reached_at, user_id LIMIT :limit OFFSET :skip) AS s CROSS JOIN LATERAL (SELECT nickname, created_at FROM users WHERE id = s.user_id OFFSET 0) AS u ORDER BY s.value DESC, s.reached_at, s.user_id;
