-- The counts of a statement that both inserts and raises bests are changed by two triggers, each in
-- the order of the counts' keys but one after the other, so two such statements could each hold a
-- count the other waits for. Whoever changes bests first takes one lock for all the counts, held to
-- its commit: every writer of bests changes the top-level counts anyway, so they wait for each other
-- there already, and now in one line instead of in a circle.
CREATE OR REPLACE FUNCTION count_bests() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    PERFORM pg_advisory_xact_lock(hashtext('board_counts'));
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
