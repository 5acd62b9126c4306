// Plays a stored game on the page's canvas from the steps the service replayed it into: each drop
// flies in, each merge draws its dice together, a bomb clears round it. The board after each
// action is worked out here from the merges and checked against the service's board for it.
'use strict';
// Playback is a position: index actions are finished and the next one is elapsed milliseconds in.
// The controls and tick move that position, shown writes the readout from it, and draw paints the
// whole canvas from it, so a jump needs no undoing. The look must be read before anything is
// drawn, resize must have made the faces, and load must have filled states before shown or play
// can run.
(() => {
  const canvas = document.getElementById('board');
  if (!canvas) return;
  const ui = {};
  for (const id of ['status', 'score', 'merges', 'first', 'back', 'play', 'next', 'last', 'speed', 'scrub']) ui[id] = document.getElementById(id);
  const ctx = canvas.getContext('2d', { alpha: true });

  // Milliseconds at 1x: a piece's flight, a merge, a bomb's blast, the pause after a drop, the other actions.
  const FLY = 200, MERGE = 340, BLAST = 420, HOLD = 140, TRASH = 320, SWAP = 260, UNDO = 340;
  const COLS = 5, ROWS = 5;
  // The canvas in world units: the board's plate with a margin, and the tray under it.
  const WIDTH = 5, HEIGHT = 6.25, TRAY_Y = 5.6;

  // scale is canvas pixels to one world unit. faces holds the dice drawn for that scale, and an
  // empty list means they must be drawn again.
  let look = null, scale = 1, faces = [];
  // actions[i] leads from states[i] to states[i + 1], so there is one state more than there are
  // actions, and index may equal total.
  let states = [], actions = [], total = 0;
  // elapsed counts milliseconds at 1x, so a change of speed in mid-action needs no conversion.
  // frame is the pending animation request, 0 when there is none.
  let index = 0, elapsed = 0, playing = false, speed = 1, last = 0, frame = 0;

  // ---- The look: the game's colours and dice, from the style sheet made from its palette. ----
  function readLook() {
    const css = getComputedStyle(document.documentElement);
    const v = (n) => css.getPropertyValue('--' + n).trim();
    const f = (n) => parseFloat(v(n));
    const pips = [];
    for (let d = 1; d <= 7; d++) {
      // The list is read in pairs of x and y: "0 0 0.2 0.2" gives [0, 0] and [0.2, 0.2]. A number
      // left without a partner is dropped, which is also how a missing property ends up as no
      // pips.
      const xs = v('pips-' + d).replace(/"/g, '').trim().split(/\s+/).map(Number), list = [];
      for (let i = 0; i + 1 < xs.length; i += 2) list.push([xs[i], xs[i + 1]]);
      pips.push(list);
    }
    return {
      plate: v('board-plate'), tile: v('tile'), tileEdge: v('tile-edge'), pip: v('pip'), pipRing: v('pip-ring'),
      text: v('text'), ink: v('ink'), accent: v('accent'), warning: v('warning'),
      dice: [1, 2, 3, 4, 5, 6, 7, 8].map((d) => v('die-' + d)),
      waves: [1, 2, 3].map((d) => v('wave-' + d)),
      spacing: f('tile-spacing'), tileSize: f('tile-size'), dieSize: f('die-size'), pipRadius: f('pip-radius'), plateSide: f('plate-side'),
      pips,
    };
  }

  // x and y are the centre, and w and h are half the width and height, so passing full sizes would
  // draw the shape twice as large.
  function roundRect(c, x, y, w, h, r) {
    c.beginPath();
    c.roundRect(x - w, y - h, 2 * w, 2 * h, r);
    c.fill();
  }

  // A die's face drawn once a value at the canvas's scale: its shadow, its rim, its lit face and its pips.
  function drawFace(value) {
    // The extra 0.06 leaves room for the shadow and for edges. u is this bitmap's own pixels to a
    // world unit, a little over scale because px is rounded up.
    const s = look.dieSize + 0.06, px = Math.max(8, Math.ceil(s * scale));
    const c = document.createElement('canvas');
    c.width = c.height = px;
    const g = c.getContext('2d'), u = px / s, m = px / 2, h = look.dieSize / 2 * u, r = h * 0.36;
    const colour = look.dice[value - 1];
    g.fillStyle = 'rgba(0,0,0,0.35)';
    roundRect(g, m, m + 0.025 * u, h, h, r);
    g.fillStyle = colour;
    roundRect(g, m, m, h, h, r);
    // Darkens the whole die; the smaller face painted next covers all but a rim. That face sits
    // 0.02 higher, so the rim is thicker below than above.
    g.fillStyle = 'rgba(0,0,0,0.28)';
    roundRect(g, m, m, h, h, r);
    g.fillStyle = colour;
    roundRect(g, m, m - 0.02 * u, h * 0.9, h * 0.88, r * 0.85);
    if (value <= 7) {
      for (const [x, y] of look.pips[value - 1]) {
        // Pip heights count upwards while canvas y grows downwards, hence the minus. The ring goes
        // 1.5 pixels out and the pip 0.5 in, so the ring stays 2 pixels wide at any scale.
        g.fillStyle = look.pipRing;
        g.beginPath(); g.arc(m + x * u, m - y * u, look.pipRadius * u + 1.5, 0, 2 * Math.PI); g.fill();
        g.fillStyle = look.pip;
        g.beginPath(); g.arc(m + x * u, m - y * u, look.pipRadius * u - 0.5, 0, 2 * Math.PI); g.fill();
      }
    } else {
      // The bomb: a charcoal die with a lit fuse.
      g.strokeStyle = look.waves[0];
      g.lineWidth = 0.05 * u;
      g.beginPath(); g.moveTo(m + 0.12 * u, m - 0.12 * u); g.quadraticCurveTo(m + 0.3 * u, m - 0.22 * u, m + 0.2 * u, m - 0.3 * u); g.stroke();
      g.fillStyle = look.waves[1];
      g.beginPath(); g.arc(m, m, 0.15 * u, 0, 2 * Math.PI); g.fill();
    }
    return c;
  }

  // Fits the canvas's pixels to its width on screen, so 1000 pixels across gives 1250 down.
  // Setting the width wipes the canvas and the faces suit one scale, so both are redone and the
  // moment is drawn at once. An unchanged width returns early unless faces was emptied.
  function resize() {
    const rect = canvas.getBoundingClientRect(), ratio = window.devicePixelRatio || 1;
    const w = Math.max(1, Math.round(rect.width * ratio));
    if (w === canvas.width && faces.length) return;
    canvas.width = w;
    canvas.height = Math.round(w * HEIGHT / WIDTH);
    scale = canvas.width / WIDTH;
    faces = [];
    for (let v = 1; v <= 8; v++) faces.push(drawFace(v));
    draw();
  }

  // ---- Where things are, in world units from the canvas's top left. ----
  const cellX = (cell) => WIDTH / 2 + (cell % COLS - (COLS - 1) / 2) * look.spacing;
  // WIDTH serves here too: the board is centred in the square at the canvas's top, and the tray
  // takes the strip below it.
  const cellY = (cell) => WIDTH / 2 + (Math.floor(cell / COLS) - (ROWS - 1) / 2) * look.spacing;
  const trayX = (i, n) => WIDTH / 2 + (n === 2 ? (i === 0 ? -0.5 : 0.5) * look.spacing : 0);

  // x and y are the die's centre in world units. An empty cell's 0 draws nothing, and values above
  // 8 use the eighth face. Alpha is put back to 1 because later drawing relies on it.
  function die(value, x, y, size = 1, alpha = 1) {
    if (value < 1 || size <= 0 || alpha <= 0) return;
    const f = faces[Math.min(8, value) - 1], w = f.width * size;
    ctx.globalAlpha = alpha;
    ctx.drawImage(f, x * scale - w / 2, y * scale - w / 2, w, w);
    ctx.globalAlpha = 1;
  }

  function boardUnder() {
    const p = look.plateSide / 2, t = look.tileSize / 2;
    ctx.fillStyle = look.plate;
    roundRect(ctx, WIDTH / 2 * scale, WIDTH / 2 * scale, p * scale, p * scale, look.plateSide * 0.06 * scale);
    for (let cell = 0; cell < COLS * ROWS; cell++) {
      const x = cellX(cell) * scale, y = cellY(cell) * scale, s = look.tileSize * scale, r = s * 0.18;
      ctx.fillStyle = look.tileEdge;
      roundRect(ctx, x, y, t * scale, t * scale, r);
      ctx.fillStyle = look.tile;
      // The inner tile is smaller and set slightly low, so more of the edge colour shows above it
      // than below.
      roundRect(ctx, x, y + s * 0.02, s / 2 - s * 0.05, s / 2 - s * 0.07, r * 0.8);
    }
  }

  function label(text, x, y, alpha, size = 0.34) {
    ctx.globalAlpha = alpha;
    ctx.font = `700 ${size * scale}px system-ui, sans-serif`;
    ctx.textAlign = 'center';
    ctx.textBaseline = 'middle';
    ctx.lineWidth = Math.max(2, 0.06 * scale);
    // Pearl letters ringed in the pips' ink: readable on every die and tile, in every look.
    ctx.strokeStyle = look.pip;
    // The outline goes first, so that the fill then covers its inner half and the letters keep
    // their full weight.
    ctx.strokeText(text, x * scale, y * scale);
    ctx.fillStyle = look.dice[6];
    ctx.fillText(text, x * scale, y * scale);
    ctx.globalAlpha = 1;
  }

  // Quick at first, then slowing, for p from 0 to 1: at p = 0.5 it gives 1 - 0.125 = 0.875.
  const ease = (p) => 1 - (1 - p) * (1 - p) * (1 - p);

  // ---- The game: the states between actions, and each drop's boards merge by merge. ----
  function load(game) {
    // A board comes as a string with one character to a cell, so "012" becomes [0, 1, 2]. A value
    // of two digits would not fit this form.
    const digits = (s) => Array.from(s, Number);
    // The start is states[0], so there is a board to show even when the game has no steps.
    states = [{ board: digits(game.game.start.board), piece: game.game.start.piece, score: 0, merges: 0, over: false }];
    actions = [];
    let mismatch = 0;
    for (const step of game.game.steps) {
      const before = states[states.length - 1], after = { board: digits(step.board), piece: step.piece, score: step.score, merges: step.merges, over: step.over };
      const a = { step, boards: null, duration: 0, marks: [] };
      if (step.do === 'drop') {
        // Works on a copy, since before.board is still what is shown while the dice are in flight.
        const b = before.board.slice();
        step.at.forEach((cell, i) => { b[cell] = step.dice[i]; });
        // boards[k] is the board before merge k and boards[k + 1] the one after it, while marks[k]
        // is when that merge begins. drawDrop relies on both.
        a.boards = [b];
        let t = FLY;
        for (const m of step.merged) {
          const next = a.boards[a.boards.length - 1].slice();
          // The group is emptied before the result is written, because the result's cell may
          // belong to the group and would otherwise be wiped.
          for (const cell of m.group) next[cell] = 0;
          next[m.at] = m.to;
          a.marks.push(t);
          t += MERGE;
          if (m.bomb) {
            for (const cell of m.blast) next[cell] = 0;
            t += BLAST;
          }
          a.boards.push(next);
        }
        // One plain merge makes 200 + 340 + 140 = 680 ms; a bomb adds 420. drawDrop divides the
        // time by the same constants.
        a.duration = t + HOLD;
        // A difference is counted, not fatal. The state after the action is built from the
        // service's board, so an error here does not carry into later actions.
        if (a.boards[a.boards.length - 1].join('') !== step.board) mismatch++;
      } else {
        a.duration = step.do === 'trash' ? TRASH : step.do === 'swap' ? SWAP : UNDO;
      }
      actions.push(a);
      states.push(after);
    }
    total = actions.length;
    if (mismatch) canvas.dataset.mismatch = String(mismatch);
    ui.scrub.max = String(total);
    for (const id of ['first', 'back', 'play', 'next', 'last', 'speed', 'scrub']) ui[id].disabled = false;
    canvas.dataset.state = 'ready';
  }

  // ---- Drawing a moment: the action under way and how far into it. ----
  function draw() {
    frame = 0;
    // resize can call this before the steps have arrived, when there is nothing to draw.
    if (!look || !states.length) return;
    ctx.clearRect(0, 0, canvas.width, canvas.height);
    boardUnder();
    const before = states[index];
    // At rest the state itself is drawn. This also covers index equal to total, where there is no
    // action to look up.
    if (index >= total || elapsed <= 0) {
      drawBoard(before.board);
      drawTray(before.piece, 1);
      if (before.over) label('GAME OVER', WIDTH / 2, TRAY_Y, 1, 0.42);
      return;
    }
    const a = actions[index], s = a.step, after = states[index + 1], t = elapsed;
    if (s.do === 'drop') drawDrop(a, before, after, t);
    else if (s.do === 'swap') {
      drawBoard(before.board);
      const p = ease(Math.min(1, t / SWAP));
      // The two dice trade places along an arc.
      for (let i = 0; i < 2; i++) {
        const from = trayX(i, 2), to = trayX(1 - i, 2);
        // The first die dips below the tray line while the second rises above it, so they pass
        // without overlapping at the middle.
        die(before.piece[i], from + (to - from) * p, TRAY_Y - Math.sin(p * Math.PI) * 0.35 * (i ? 1 : -1));
      }
    } else if (s.do === 'trash') {
      drawBoard(before.board);
      const p = Math.min(1, t / TRASH);
      // The old piece shrinks and sinks in the first half and the new one grows in the second: at
      // p = 0.25 the old one is half faded, at 0.75 the new one is half there.
      if (p < 0.5) drawTray(before.piece, 1 - p * 2, p * 0.6);
      else drawTray(after.piece, (p - 0.5) * 2);
      label('TRASH', WIDTH / 2, TRAY_Y - 0.6, 1 - p);
    } else {
      const p = Math.min(1, t / UNDO);
      // The boards change over at the midpoint, just when the label is at its strongest.
      drawBoard(p < 0.5 ? before.board : after.board);
      drawTray(p < 0.5 ? before.piece : after.piece, 1);
      label('UNDO', WIDTH / 2, WIDTH / 2, Math.sin(p * Math.PI));
    }
  }

  function drawBoard(board, skip) {
    // skip names cells that the caller draws itself, in motion, so that they are not also drawn at
    // rest.
    for (let cell = 0; cell < board.length; cell++)
      if (board[cell] && !(skip && skip.has(cell))) die(board[cell], cellX(cell), cellY(cell));
  }

  function drawTray(piece, size, drop = 0) {
    for (let i = 0; i < piece.length; i++) die(piece[i], trayX(i, piece.length), TRAY_Y + drop, ease(Math.max(0, size)), Math.max(0, size));
  }

  // Splits t into the flight, each merge with its blast, and the closing hold, using the times and
  // boards prepared by load.
  function drawDrop(a, before, after, t) {
    const s = a.step;
    if (t < FLY) {
      drawBoard(before.board);
      const p = ease(t / FLY);
      s.at.forEach((cell, i) => {
        const x0 = trayX(i, s.dice.length), y0 = TRAY_Y;
        die(s.dice[i], x0 + (cellX(cell) - x0) * p, y0 + (cellY(cell) - y0) * p, 1 + 0.12 * Math.sin(p * Math.PI));
      });
      return;
    }
    // Which merge is under way, and how far.
    let k = 0;
    // Passes every merge whose time is over. If the first has a bomb, the marks are 200 and 960: t
    // = 900 stays at merge 0, as 900 is short of 200 + 340 + 420, and t = 1000 is in merge 1.
    while (k < a.marks.length && t >= a.marks[k] + (k < s.merged.length ? MERGE + (s.merged[k].bomb ? BLAST : 0) : 0)) k++;
    if (k >= s.merged.length) {
      drawBoard(a.boards[a.boards.length - 1]);
      // The next piece grows into the tray over the last HOLD milliseconds, after the merges or,
      // without any, straight after the flight.
      drawTray(after.piece, Math.min(1, (t - (a.duration - HOLD)) / HOLD));
      return;
    }
    const m = s.merged[k], board = a.boards[k], local = t - a.marks[k];
    const moving = new Set(m.group);
    if (local < MERGE) {
      drawBoard(board, moving);
      // The factor 1.6 brings the dice home at p = 0.625. At 0.55, where the merged value takes
      // over, the eased pull is already above 0.99, so the change looks like contact.
      const p = local / MERGE, pull = ease(Math.min(1, p * 1.6));
      const hx = cellX(m.at), hy = cellY(m.at);
      for (const cell of m.group) {
        if (cell === m.at) continue;
        die(board[cell], cellX(cell) + (hx - cellX(cell)) * pull, cellY(cell) + (hy - cellY(cell)) * pull, 1 - 0.3 * pull, 1 - 0.6 * pull);
      }
      const raised = p > 0.55;
      die(raised ? m.to : m.from, hx, hy, raised ? 1 + 0.25 * Math.sin(Math.min(1, (p - 0.55) / 0.45) * Math.PI) : 1);
      const rise = ease(p);
      // Fades in over the first quarter of the merge and out over the last third.
      label('+' + m.points, hx, hy - 0.5 - 0.3 * rise, Math.min(1, 3 * (1 - p)) * Math.min(1, p * 4));
      if (m.chain > 1) label('×' + m.chain, hx, hy + 0.5, Math.min(1, p * 4), 0.28);
    } else {
      // The bomb's blast: a wave out from the bomb, the dice round it shrink away.
      const p = (local - MERGE) / BLAST, blasted = new Set(m.blast);
      // boards[k + 1] already has the blasted cells empty, so the board between merge and blast is
      // rebuilt here to have dice to shrink.
      const after1 = a.boards[k].slice();
      for (const cell of m.group) after1[cell] = 0;
      after1[m.at] = m.to;
      drawBoard(after1, blasted);
      for (const cell of m.blast) die(after1[cell], cellX(cell), cellY(cell), 1 - ease(p), 1 - p);
      const hx = cellX(m.at), hy = cellY(m.at);
      for (let w = 0; w < 3; w++) {
        // The three waves start one after another, and 1.4 lets the last finish in time: it starts
        // at p = 0.36 / 1.4, about 0.26, and ends near 0.97.
        const q = Math.min(1, Math.max(0, p * 1.4 - w * 0.18));
        if (q <= 0 || q >= 1) continue;
        ctx.strokeStyle = look.waves[w];
        ctx.globalAlpha = 1 - q;
        ctx.lineWidth = 0.12 * scale;
        ctx.beginPath(); ctx.arc(hx * scale, hy * scale, q * 1.6 * look.spacing * scale, 0, 2 * Math.PI); ctx.stroke();
        ctx.globalAlpha = 1;
      }
      label('BOMB!', hx, hy - 0.55, 1 - p * p, 0.4);
    }
  }

  // ---- Playback. ----
  function tick(now) {
    frame = 0;
    // Stopped while this frame was asked for (a pause, a step, the slider): it shows where playback now stands.
    if (!playing) { draw(); return; }
    // A long gap, as after a hidden tab, counts as 100 ms at most, so playback resumes near where
    // it was instead of leaping ahead.
    const dt = Math.min(100, now - last);
    last = now;
    elapsed += dt * speed;
    let moved = false;
    // A loop, because one tick can span several actions: 100 ms at 16x is 1600, enough for five of
    // 320. The remainder carries into the next action, which keeps the pace even.
    while (index < total && elapsed >= actions[index].duration) {
      elapsed -= actions[index].duration;
      index++;
      moved = true;
    }
    if (index >= total) {
      index = total;
      elapsed = 0;
      playing = false;
    }
    // The readout changes when an action ends or playback stops, so frames in between leave the
    // page's text alone.
    if (moved || !playing) shown();
    draw();
    if (playing) frame = requestAnimationFrame(tick);
  }

  function redraw() {
    // Several changes before the next frame share one drawing. A tick still pending after a pause
    // serves as well, since it draws when playback is off.
    if (!frame) frame = requestAnimationFrame(() => draw());
  }

  function play(on) {
    // Play at the end starts again from the beginning.
    if (on && index >= total) { index = 0; elapsed = 0; }
    playing = on;
    if (playing) {
      // The clock restarts here so that the time spent paused is not played. A redraw still
      // pending is cancelled in favour of the tick.
      last = performance.now();
      cancelAnimationFrame(frame);
      frame = requestAnimationFrame(tick);
    }
    shown();
    redraw();
  }

  // Each jump stops playback and lands on the start of an action. The target is held to 0 to
  // total, so callers may pass index - 1 or index + 1 unchecked.
  function go(to) {
    playing = false;
    index = Math.max(0, Math.min(total, to));
    elapsed = 0;
    shown();
    redraw();
  }

  const number = (n) => n.toLocaleString('en');
  const describeCell = (v) => (v === 0 ? 'empty' : String(v));

  // Describes the action that led to position i, which is actions[i - 1]; position 0 has none
  // before it.
  function what(i) {
    if (i === 0) return 'The game begins on an empty board.';
    const s = actions[i - 1].step;
    if (s.do === 'trash') return 'The piece went to the trash for a new one.';
    if (s.do === 'swap') return 'The two dice of the piece swapped places.';
    if (s.do === 'undo') return 'The last move was taken back.';
    const m = s.merged;
    if (!m.length) return s.dice.length === 2 ? 'A double dropped; no merge.' : 'A die dropped; no merge.';
    const bombs = m.filter((x) => x.bomb).length;
    let line = m.length === 1 ? `One merge, +${number(s.points)}.` : `A chain of ${m.length} merges, +${number(s.points)}.`;
    if (bombs) line += bombs === 1 ? ' A bomb cleared round it.' : ` ${bombs} bombs went off.`;
    return line;
  }

  // The readout, the buttons and the board's description: at each action's end, not every frame.
  function shown() {
    const st = states[index];
    ui.score.textContent = number(st.score);
    ui.merges.textContent = number(st.merges);
    // Setting the value from script fires no input event, so this does not come back through go
    // and stop playback.
    ui.scrub.value = String(index);
    ui.scrub.setAttribute('aria-valuetext', `action ${index} of ${total}`);
    const end = index >= total;
    ui.status.textContent = end && st.over
      ? `Game over: ${number(st.score)} points, as the service's replay of the record came to.`
      : `Action ${index} of ${total}. ${what(index)}`;
    // Announcements are off during playback, when the text changes at every action, and polite
    // once it stands still.
    ui.status.setAttribute('aria-live', playing ? 'off' : 'polite');
    ui.play.classList.toggle('playing', playing);
    ui.play.setAttribute('aria-label', playing ? 'Pause (Space)' : 'Play (Space)');
    // Paused inside the first action, index is 0 but elapsed is not, so both buttons still have
    // its start to go back to.
    ui.first.disabled = ui.back.disabled = index === 0 && elapsed === 0;
    ui.next.disabled = ui.last.disabled = end;
    canvas.dataset.board = st.board.join('');
    canvas.dataset.action = String(index);
    canvas.dataset.state = playing ? 'playing' : end ? 'ended' : 'paused';
    if (!playing) {
      const rows = [];
      for (let r = 0; r < ROWS; r++) rows.push(`row ${r + 1}: ` + st.board.slice(r * COLS, r * COLS + COLS).map(describeCell).join(', '));
      canvas.setAttribute('aria-label', `The board after action ${index}: ${rows.join('; ')}. The piece: ${st.piece.length ? st.piece.join(' and ') : 'none'}.`);
    }
  }

  // v is a place in the list, not a speed: 1 selects 1×. Steps past either end stay on the last
  // choice there.
  function setSpeed(v) {
    const options = Array.from(ui.speed.options, (o) => Number(o.value));
    const i = Math.max(0, Math.min(options.length - 1, v));
    ui.speed.selectedIndex = i;
    speed = options[i];
  }

  ui.play.addEventListener('click', () => play(!playing));
  ui.first.addEventListener('click', () => go(0));
  ui.last.addEventListener('click', () => go(total));
  // Part way into an action this returns to its start; from rest it goes to the one before.
  ui.back.addEventListener('click', () => go(elapsed > 0 ? index : index - 1));
  ui.next.addEventListener('click', () => go(index + 1));
  ui.speed.addEventListener('change', () => { speed = Number(ui.speed.value) || 1; });
  ui.scrub.addEventListener('input', () => go(Number(ui.scrub.value)));
  document.addEventListener('keydown', (e) => {
    if (e.altKey || e.ctrlKey || e.metaKey || !states.length) return;
    const tag = e.target && e.target.tagName;
    // The controls' own keys stay theirs: a button's Space, a slider's and a list's arrows.
    if ((tag === 'INPUT' || tag === 'SELECT') && e.key !== ' ') return;
    // The browser turns these keys into a click on the focused button. Handling them here as well
    // would make Space on the play button toggle twice.
    if (tag === 'BUTTON' && (e.key === ' ' || e.key === 'Enter')) return;
    const keys = {
      ' ': () => play(!playing), k: () => play(!playing),
      ArrowLeft: () => go(elapsed > 0 ? index : index - 1), ArrowRight: () => go(index + 1),
      Home: () => go(0), End: () => go(total),
      '+': () => setSpeed(ui.speed.selectedIndex + 1), '-': () => setSpeed(ui.speed.selectedIndex - 1),
    };
    const act = keys[e.key];
    if (!act) return;
    // Reached for known keys alone, so Space, Home and End do not scroll the page while other keys
    // keep their effect.
    e.preventDefault();
    act();
  });

  look = readLook();
  const scheme = matchMedia('(prefers-color-scheme: light)'), contrast = matchMedia('(prefers-contrast: more)');
  // A change of scheme leaves the width as it was, so faces is emptied to get resize past its
  // early return.
  const relook = () => { look = readLook(); faces = []; resize(); };
  scheme.addEventListener('change', relook);
  contrast.addEventListener('change', relook);
  new ResizeObserver(resize).observe(canvas);
  canvas.dataset.state = 'loading';
  // The body is parsed before the status is judged, because a refusal carries its reason in error.
  // A body that is not JSON rejects and ends in the catch below.
  fetch(canvas.dataset.steps, { headers: { Accept: 'application/json' } })
    .then((r) => r.json().then((body) => {
      if (!r.ok) throw new Error(body.error || `the service answered ${r.status}`);
      return body;
    }))
    .then((game) => {
      // load comes first, as shown needs the states. resize makes the faces if the observer has
      // not yet done so, but returns without drawing if they are there, hence the draw after it.
      load(game);
      index = 0;
      shown();
      resize();
      draw();
      // When the board first stands on the canvas, for anyone measuring the page.
      performance.mark('board-shown');
    })
    .catch((e) => {
      // Failures in fetching, loading and first drawing all end here. When the steps never loaded,
      // the controls keep the disabled state the page gave them.
      canvas.dataset.state = 'error';
      ui.status.textContent = 'This game cannot be shown: ' + e.message;
    });
})();
