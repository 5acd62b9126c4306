-- Games waiting for a replay worker. The front that took a game puts it here and answers once a
-- worker has replayed it and stored it (or refused it), in the transaction that takes it from here.
-- Unlogged, so the queue costs no write-ahead log: a game in it has not been answered yet, and one
-- lost in a crash of the database is sent again by the game, which keeps it until it is answered.
CREATE UNLOGGED TABLE waiting_games (
    id          bigint      GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    -- The front's own name for the game, made before it is put here, and where the answer goes.
    ticket      uuid        NOT NULL,
    reply_to    text        NOT NULL,
    player_id   uuid        NOT NULL,
    board       text,
    record      text        NOT NULL,
    received_at timestamptz NOT NULL DEFAULT now()
);
