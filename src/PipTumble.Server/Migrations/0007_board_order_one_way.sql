-- The boards' order as one ascending key, (-score, achieved_at, player_id): a place on a board is then
-- a single row value, so the players before one, after one and tied with one are ranges of the index
-- read from that place (the order with the score descending and the rest ascending could only be
-- read from either end of the board). The score rides along, so the ties are counted from the index alone.
DROP INDEX bests_ranking;
CREATE INDEX bests_ranking ON bests (board, (-score), achieved_at, player_id) INCLUDE (score);
