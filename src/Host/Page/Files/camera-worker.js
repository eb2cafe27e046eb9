// The camera's pictures off the page's thread (see camera.js), two ways:
// - 'film': the camera's frames as the camera gives them (a track's readable stream of VideoFrames);
//   each due is drawn covering the picture's size (cut to its aspect) and encoded, and the others
//   are let go at once. The first is due always (it answers the start), the rest at the rate the page
//   says ('send', 0 for none), one at a time, so a slow encode skips frames instead of queueing them;
//   'again' asks for one more now. While none can be due (no rate, none asked for), no frame is read:
//   the browser lets them go itself. Each is answered {type: 'picture', turn, time, jpeg, read}, the
//   time in ms since the film began, `read` the frames read since the picture before, this one's
//   among them. 'stop' ends the film.
// - 'encode': a picture the page took, as an ImageBitmap, numbered; answered under its number with
//   its JPEG, or null. A canvas's toBlob encodes in the page's idle time, which a screen that changes
//   every frame leaves little of.
// Either way a picture is tried at each quality in turn until it is at most `most` bytes.

let canvas = null;
let film = null;

onmessage = event => {
  const m = event.data;
  switch (m.type) {
    case 'film': startFilm(m); break;
    case 'send': if (film && film.turn === m.turn) { film.send = m.rate; wake(film); } break;
    case 'again': if (film && film.turn === m.turn) { film.wanted++; wake(film); } break;
    case 'stop': stopFilm(); break;
    case 'encode': encodeBitmap(m); break;
  }
};

async function startFilm(m) {
  stopFilm();
  const f = film = { turn: m.turn, reader: m.frames.getReader(), width: m.width, height: m.height, send: m.send, qualities: m.qualities, most: m.most, wanted: 1, busy: false, lastAt: -Infinity, began: performance.now(), woken: null, read: 0 };
  try {
    for (;;) {
      if (f.wanted === 0 && f.send <= 0) await new Promise(resolve => { f.woken = resolve; });
      if (film !== f) break;
      const { value: frame, done } = await f.reader.read();
      if (done) break;
      f.read++;
      if (film !== f || f.busy || !due(f)) frame.close();
      else take(f, frame);
    }
  } catch (error) {
    if (film === f) console.error('the camera\'s frames ended', error);
  }
}

function stopFilm() {
  if (!film) return;
  const f = film;
  film = null;
  f.reader.cancel().catch(() => {});
  wake(f);
}

function wake(f) {
  const resolve = f.woken;
  f.woken = null;
  if (resolve) resolve();
}

function due(f) {
  if (f.wanted > 0) return true;
  return f.send > 0 && performance.now() - f.lastAt >= 1000 / f.send * 0.75;
}

async function take(f, frame) {
  f.busy = true;
  if (f.wanted > 0) f.wanted--;
  f.lastAt = performance.now();
  const time = f.lastAt - f.began;
  // The frames read since the picture before, this one among them.
  const read = f.read;
  f.read = 0;
  let jpeg = null;
  try {
    const k = Math.max(f.width / frame.displayWidth, f.height / frame.displayHeight);
    const w = frame.displayWidth * k;
    const h = frame.displayHeight * k;
    const g = canvasOf(f.width, f.height).getContext('2d');
    g.drawImage(frame, (f.width - w) / 2, (f.height - h) / 2, w, h);
    frame.close();
    jpeg = await encode(f.qualities, f.most);
  } catch (error) {
    frame.close();
    console.error('cannot take a camera picture', error);
  }
  f.busy = false;
  if (film === f) postMessage({ type: 'picture', turn: f.turn, time, jpeg, read }, jpeg ? [jpeg] : []);
}

async function encodeBitmap({ id, bitmap, qualities, most }) {
  let jpeg = null;
  try {
    canvasOf(bitmap.width, bitmap.height).getContext('2d').drawImage(bitmap, 0, 0);
    bitmap.close();
    jpeg = await encode(qualities, most);
  } catch (error) {
    console.error('cannot encode a camera picture', error);
  }
  postMessage({ id, jpeg }, jpeg ? [jpeg] : []);
}

function canvasOf(width, height) {
  if (!canvas || canvas.width !== width || canvas.height !== height) canvas = new OffscreenCanvas(width, height);
  return canvas;
}

// The canvas's picture as JPEG at the first quality that keeps it within `most` bytes; null if none does.
async function encode(qualities, most) {
  for (const quality of qualities) {
    const blob = await canvas.convertToBlob({ type: 'image/jpeg', quality });
    if (blob.size <= most) return blob.arrayBuffer();
  }
  return null;
}
