-- The dice of all-time games are the service's to choose: a player asks for a seed as a game begins,
-- and the game counts on the all-time board only if it starts from the random state of a seed dealt
-- to that player, not yet used by another game, and sent before it expired.
CREATE TABLE dealt_starts (
    -- The four words of the random state the seed starts a game from (16 bytes).
    random     bytea       PRIMARY KEY,
    player_id  uuid        NOT NULL REFERENCES players (id),
    dealt_at   timestamptz NOT NULL DEFAULT now(),
    expires_at timestamptz NOT NULL,
    -- The SHA-256 of the record that used it: the same record sent again still counts.
    used_by    bytea
);
