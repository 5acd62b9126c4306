-- The games and the bests, one partition a board: the all-time board in a partition of its own and
-- one a day, so a day's board stays small and an old day can be detached and archived whole.
-- Beside them, how many players stand at each score of a board: a rank adds up those counts
-- instead of counting the players ahead one by one.

ALTER TABLE games RENAME TO games_before;
ALTER TABLE bests RENAME TO bests_before;
-- Their indexes' names are taken again below.
DROP INDEX games_record_once;
DROP INDEX bests_ranking;

CREATE SEQUENCE game_ids;
SELECT setval('game_ids', coalesce((SELECT max(id) FROM games_before), 0) + 1, false);

CREATE TABLE games (
    id           bigint      NOT NULL DEFAULT nextval('game_ids'),
    player_id    uuid        NOT NULL,
    board        text        NOT NULL,
    score        integer     NOT NULL,
    merges       integer     NOT NULL,
    moves        integer     NOT NULL,
    record       text        NOT NULL,
    record_hash  bytea       NOT NULL,
    submitted_at timestamptz NOT NULL DEFAULT now(),
    CONSTRAINT games_key PRIMARY KEY (board, id),
    -- A record names its board itself (a daily line or none), so a record's hash is unique in the
    -- whole table when it is unique in its board: a copy sent by another player is refused, a
    -- resend by the same player is the game already stored.
    CONSTRAINT games_record_once UNIQUE (board, record_hash),
    CONSTRAINT games_player FOREIGN KEY (player_id) REFERENCES players (id)
) PARTITION BY LIST (board);
ALTER SEQUENCE game_ids OWNED BY games.id;

CREATE TABLE bests (
    board       text        NOT NULL,
    player_id   uuid        NOT NULL,
    score       integer     NOT NULL CHECK (score >= 0),
    game_id     bigint      NOT NULL,
    achieved_at timestamptz NOT NULL,
    CONSTRAINT bests_key PRIMARY KEY (board, player_id),
    CONSTRAINT bests_player FOREIGN KEY (player_id) REFERENCES players (id),
    CONSTRAINT bests_game FOREIGN KEY (board, game_id) REFERENCES games (board, id)
) PARTITION BY LIST (board);
-- The boards' order: the top N is its first N entries; the players around one are its neighbours.
CREATE INDEX bests_ranking ON bests (board, score DESC, achieved_at, player_id);

-- Players at each score (span 0), and at each run of 2^10 and of 2^20 scores (spans 10 and 20,
-- keyed by score >> span): the players above a score are at most a few thousand of these rows
-- whatever the board's size.
CREATE TABLE board_counts (
    board   text     NOT NULL,
    span    smallint NOT NULL,
    key     integer  NOT NULL,
    players bigint   NOT NULL,
    CONSTRAINT board_counts_key PRIMARY KEY (board, span, key)
) PARTITION BY LIST (board);

-- Days whose partitions were detached: their boards take no more games.
CREATE TABLE archived_boards (
    board       text        PRIMARY KEY,
    archived_at timestamptz NOT NULL DEFAULT now()
);

-- The partitions of one board, made when they are missing. Their names come from the board's
-- date, checked here, never from the text as it came.
CREATE FUNCTION open_board(board_name text) RETURNS void LANGUAGE plpgsql AS $$
DECLARE
    suffix text;
BEGIN
    IF board_name = 'all-time' THEN
        suffix := 'all_time';
    ELSIF board_name ~ '^daily-[0-9]{4}-[0-9]{2}-[0-9]{2}$' THEN
        suffix := 'daily_' || to_char(to_date(substr(board_name, 7), 'YYYY-MM-DD'), 'YYYY_MM_DD');
    ELSE
        RAISE EXCEPTION 'there is no board %', board_name USING ERRCODE = '22023';
    END IF;
    IF EXISTS (SELECT 1 FROM archived_boards a WHERE a.board = board_name) THEN
        RAISE EXCEPTION 'the board % is archived', board_name USING ERRCODE = '55000';
    END IF;
    IF to_regclass('bests_' || suffix) IS NOT NULL THEN
        RETURN;
    END IF;
    -- Two instances opening the same day wait for each other instead of failing on the name.
    PERFORM pg_advisory_xact_lock(hashtext('open_board'), hashtext(board_name));
    IF to_regclass('bests_' || suffix) IS NOT NULL THEN
        RETURN;
    END IF;
    EXECUTE format('CREATE TABLE %I PARTITION OF games FOR VALUES IN (%L)', 'games_' || suffix, board_name);
    EXECUTE format('CREATE TABLE %I PARTITION OF bests FOR VALUES IN (%L)', 'bests_' || suffix, board_name);
    EXECUTE format('CREATE TABLE %I PARTITION OF board_counts FOR VALUES IN (%L)', 'board_counts_' || suffix, board_name);
END $$;

-- Detaches an old day's partitions (kept as plain tables named archived_*, to be dumped and
-- dropped at leisure); its board takes no more games.
CREATE FUNCTION archive_day(day date) RETURNS void LANGUAGE plpgsql AS $$
DECLARE
    board_name text := 'daily-' || to_char(day, 'YYYY-MM-DD');
    suffix text := 'daily_' || to_char(day, 'YYYY_MM_DD');
    fk name;
BEGIN
    INSERT INTO archived_boards (board) VALUES (board_name) ON CONFLICT DO NOTHING;
    IF to_regclass('bests_' || suffix) IS NULL THEN
        RETURN;
    END IF;
    EXECUTE format('ALTER TABLE bests DETACH PARTITION %I', 'bests_' || suffix);
    -- The detached bests keep a reference to the live games, which the games' own detaching would break.
    FOR fk IN SELECT conname FROM pg_constraint
              WHERE conrelid = ('bests_' || suffix)::regclass AND contype = 'f' AND confrelid = 'games'::regclass LOOP
        EXECUTE format('ALTER TABLE %I DROP CONSTRAINT %I', 'bests_' || suffix, fk);
    END LOOP;
    EXECUTE format('ALTER TABLE board_counts DETACH PARTITION %I', 'board_counts_' || suffix);
    EXECUTE format('ALTER TABLE games DETACH PARTITION %I', 'games_' || suffix);
    EXECUTE format('ALTER TABLE %I RENAME TO %I', 'bests_' || suffix, 'archived_bests_' || suffix);
    EXECUTE format('ALTER TABLE %I RENAME TO %I', 'board_counts_' || suffix, 'archived_board_counts_' || suffix);
    EXECUTE format('ALTER TABLE %I RENAME TO %I', 'games_' || suffix, 'archived_games_' || suffix);
END $$;

-- The counts follow every write of the bests, in the writing transaction: one grouped change of
-- the counts a statement, in the order of their keys, so concurrent writers never wait in a circle.
CREATE FUNCTION count_bests() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    IF TG_OP = 'INSERT' THEN
        INSERT INTO board_counts (board, span, key, players)
        SELECT n.board, s.span, n.score >> s.span, count(*)
        FROM new_rows n CROSS JOIN (VALUES (0::smallint), (10::smallint), (20::smallint)) s (span)
        GROUP BY 1, 2, 3 ORDER BY 1, 2, 3
        ON CONFLICT ON CONSTRAINT board_counts_key DO UPDATE SET players = board_counts.players + EXCLUDED.players;
    ELSIF TG_OP = 'UPDATE' THEN
        INSERT INTO board_counts (board, span, key, players)
        SELECT board, span, key, delta FROM (
            SELECT c.board, s.span, c.score >> s.span AS key, sum(c.delta) AS delta
            FROM (SELECT board, score, 1 AS delta FROM new_rows UNION ALL SELECT board, score, -1 FROM old_rows) c
            CROSS JOIN (VALUES (0::smallint), (10::smallint), (20::smallint)) s (span)
            GROUP BY 1, 2, 3
        ) d
        WHERE delta <> 0 ORDER BY 1, 2, 3
        ON CONFLICT ON CONSTRAINT board_counts_key DO UPDATE SET players = board_counts.players + EXCLUDED.players;
    ELSE
        INSERT INTO board_counts (board, span, key, players)
        SELECT o.board, s.span, o.score >> s.span, -count(*)
        FROM old_rows o CROSS JOIN (VALUES (0::smallint), (10::smallint), (20::smallint)) s (span)
        GROUP BY 1, 2, 3 ORDER BY 1, 2, 3
        ON CONFLICT ON CONSTRAINT board_counts_key DO UPDATE SET players = board_counts.players + EXCLUDED.players;
    END IF;
    RETURN NULL;
END $$;

CREATE TRIGGER bests_counted_on_insert AFTER INSERT ON bests
    REFERENCING NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION count_bests();
CREATE TRIGGER bests_counted_on_update AFTER UPDATE ON bests
    REFERENCING OLD TABLE AS old_rows NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION count_bests();
CREATE TRIGGER bests_counted_on_delete AFTER DELETE ON bests
    REFERENCING OLD TABLE AS old_rows FOR EACH STATEMENT EXECUTE FUNCTION count_bests();

-- What was stored before moves into the partitions (the counts follow the copy of the bests).
SELECT open_board(board) FROM (SELECT DISTINCT board FROM games_before) b;
INSERT INTO games (id, player_id, board, score, merges, moves, record, record_hash, submitted_at)
    SELECT id, player_id, board, score, merges, moves, record, record_hash, submitted_at FROM games_before;
INSERT INTO bests (board, player_id, score, game_id, achieved_at)
    SELECT board, player_id, score, game_id, achieved_at FROM bests_before ORDER BY board, player_id;
DROP TABLE bests_before;
DROP TABLE games_before;
SELECT open_board('all-time');
