-- A game counts for the player who played it: the same record sent by another player is a copy.
CREATE UNIQUE INDEX games_record_once ON games (record_hash);
