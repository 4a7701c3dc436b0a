-- The service's upload of one score, statement for statement: the session lookup, then the upsert
-- (whose trigger keeps the player counts in step, as it does for the service).
\set i random(1, 100000)
\set score random(0, 6000)
\set now 1800000000000000
SELECT u.id, u.nickname, u.password_hash, u.created_at FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = sha256(convert_to('benchtoken' || lpad(:i::text, 7, '0'), 'UTF8')) AND s.expires_at > :now;
INSERT INTO statistics (user_id, name, version, value, reached_at) SELECT :i, v.name, 0, v.value, :now FROM unnest(ARRAY['LevelRank'], ARRAY[:score::float8]) AS v (name, value) ORDER BY v.name ON CONFLICT (user_id, name, version) DO UPDATE SET value = CASE WHEN 0 = 1 OR excluded.value > statistics.value THEN excluded.value ELSE statistics.value END, reached_at = CASE WHEN excluded.value <> statistics.value AND (0 = 1 OR excluded.value > statistics.value) THEN excluded.reached_at ELSE statistics.reached_at END RETURNING name, value, reached_at;
