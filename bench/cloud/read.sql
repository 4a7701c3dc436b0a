-- The service's top-100 read, statement for statement.
SELECT s.user_id, u.nickname, u.created_at, s.value FROM statistics s JOIN users u ON u.id = s.user_id WHERE s.name = 'LevelRank' AND s.version = 0 ORDER BY s.value DESC, s.reached_at, s.user_id LIMIT 100 OFFSET 0;
