-- Players: a random id the game made, the SHA-256 of its secret (never the secret), the shown name.
CREATE TABLE players (
    id          uuid        PRIMARY KEY,
    secret_hash bytea       NOT NULL,
    name        text        NOT NULL,
    created_at  timestamptz NOT NULL DEFAULT now()
);

-- One row a verified game: the figures are the replayed ones, the record is kept as it was sent.
CREATE TABLE games (
    id           bigint      GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id    uuid        NOT NULL REFERENCES players (id),
    board        text        NOT NULL,
    score        integer     NOT NULL,
    merges       integer     NOT NULL,
    moves        integer     NOT NULL,
    record       text        NOT NULL,
    record_hash  bytea       NOT NULL,
    submitted_at timestamptz NOT NULL DEFAULT now(),
    -- A game sent again (an answer lost on the way) is the same game, stored once.
    UNIQUE (player_id, record_hash)
);

-- Each player's best game on each board: what the boards rank.
CREATE TABLE bests (
    board       text        NOT NULL,
    player_id   uuid        NOT NULL REFERENCES players (id),
    score       integer     NOT NULL,
    game_id     bigint      NOT NULL REFERENCES games (id),
    achieved_at timestamptz NOT NULL,
    PRIMARY KEY (board, player_id)
);

-- Top N is the first N entries of a board in this order; a rank counts the entries before one.
CREATE INDEX bests_ranking ON bests (board, score DESC, achieved_at, player_id);
