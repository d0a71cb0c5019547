-- A sum that overflowed 64 bits was stored by SQLite as a REAL, which no reader takes as an integer: every
-- leaderboard read of that period failed. Such values become the largest value a statistic now keeps.
UPDATE statistics
SET value = CASE WHEN value > 0 THEN 1000000000000000 ELSE -1000000000000000 END
WHERE typeof(value) <> 'integer';
