-- 1,000,000 players with a LevelRank each (levels 0..4999, so many ties), and sessions for the
-- first 100,000 whose tokens are 'benchtoken' || seven digits (weak on purpose: this database is
-- thrown away after the run, and pgbench must be able to name them).
\set ON_ERROR_STOP on
TRUNCATE runs, statistics, withheld_statistics, bans, sessions, users, ranking_values, ranking_blocks RESTART IDENTITY;
INSERT INTO users (nickname, nickname_key, password_hash, created_at)
SELECT 'player' || lpad(i::text, 7, '0'), 'PLAYER' || lpad(i::text, 7, '0'), 'pbkdf2-sha256$600000$AAAAAAAAAAAAAAAAAAAAAA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=', 0
FROM generate_series(1, 1000000) AS i;
-- In bulk without the per-row trigger, then the player counts in one pass, as the migration fills them.
ALTER TABLE statistics DISABLE TRIGGER statistics_count_players;
INSERT INTO statistics (user_id, name, version, value, reached_at)
SELECT id, 'LevelRank', 0, floor(random() * 5000), (random() * 1e12)::bigint FROM users;
ALTER TABLE statistics ENABLE TRIGGER statistics_count_players;
INSERT INTO ranking_values SELECT name, version, value, count(*) FROM statistics GROUP BY 1, 2, 3;
INSERT INTO ranking_blocks SELECT name, version, ranking_block(value), count(*) FROM statistics GROUP BY 1, 2, 3;
INSERT INTO sessions (token_hash, user_id, created_at, expires_at)
SELECT sha256(convert_to('benchtoken' || lpad(id::text, 7, '0'), 'UTF8')), id, 0, 9000000000000000000 FROM users WHERE id <= 100000;
VACUUM ANALYZE users;
VACUUM ANALYZE statistics;
VACUUM ANALYZE sessions;
VACUUM ANALYZE ranking_values;
VACUUM ANALYZE ranking_blocks;
SELECT (SELECT count(*) FROM users) AS users, (SELECT count(*) FROM statistics) AS statistics, (SELECT count(*) FROM sessions) AS sessions;
