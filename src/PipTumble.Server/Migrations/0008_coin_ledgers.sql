-- Each player's coins as the service saw them: opened by the player's first verified game, then moved
-- by every verified game's spending and earning, in the transaction that stores the game. A game on a
-- board may not spend more than this.
CREATE TABLE coin_ledgers (
    player_id uuid   PRIMARY KEY REFERENCES players (id),
    coins     bigint NOT NULL CHECK (coins >= 0)
);
