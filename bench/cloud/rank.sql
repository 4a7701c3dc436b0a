-- The service's own-rank count for a random player, statement for statement.
\set i random(1, 1000000)
SELECT s.value, s.reached_at, u.nickname, u.created_at, (SELECT count(*) FROM statistics b WHERE b.name = s.name AND b.version = s.version AND b.value > s.value) + (SELECT count(*) FROM statistics b WHERE b.name = s.name AND b.version = s.version AND b.value = s.value AND (b.reached_at, b.user_id) < (s.reached_at, s.user_id)) FROM statistics s JOIN users u ON u.id = s.user_id WHERE s.user_id = :i AND s.name = 'LevelRank' AND s.version = 0;
