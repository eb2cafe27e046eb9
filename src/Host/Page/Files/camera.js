// The user's camera, lent to the app while it films: pictures at the size the app asks, as JPEG in
// binary messages (see lending.js for the messages), at the rate the host says something uses them
// (a take, another tab, a photo): the first picture always, to answer the start, then none while
// nothing uses them. Wherever the screen shows the app's texture they go into, the page shows its
// camera itself (camera-view.js) rather than a picture fetched back from the host. The pictures are
// taken from the camera's own frames on a worker (camera-worker.js), off the page's thread, where the
// browser hands a track's frames to one; elsewhere from the video's new frames on the page (on a
// timer while the video gives none, as in a hidden tab), encoded on the worker where it can.

import { on, onClose, sendBinary, backlog } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { ANSWER, SOURCE_OF_ANSWER, answerHeader, answerOf, askMedia, stopTracks } from './lending.js?token=__TOKEN__';
import { showCamera, hideCamera, cameraVideo } from './camera-view.js?token=__TOKEN__';

const BINARY_CAMERA = 2;
const CAMERA_HEADER = 16;
// The host takes pictures up to this size: a larger one is made again at a lower quality.
const MAX_PICTURE_BYTES = 256 * 1024;
const PICTURE_QUALITIES = [0.7, 0.4];
// While this much waits to leave the socket, a picture is skipped rather than queued.
const CAMERA_BACKLOG = 512 * 1024;

// `source`: 'off', 'asking', 'camera' while sending, or why not ('refused', 'none', 'failed').
// `turn` counts the starts and stops, so what an earlier start still brings is dropped; `start` is
// the host's number of the start, `rate` the camera's. `send` is the rate the host asks pictures at (0: only the first).
// `taking` says where pictures are taken: 'worker', 'page', or '' before the camera gives any.
// On the page: `canvas` holds the picture being encoded, `busy` while one is, `lastAt` when the last
// was taken, `framed` when the video last told of a new frame.
const camera = { source: 'off', frames: 0, mostRead: 0, turn: 0, start: 0, rate: 30, send: 0, stream: null, taking: '', width: 0, height: 0, canvas: null, timer: 0, busy: false, began: 0, lastAt: 0, framed: 0 };
// The worker that takes and encodes pictures, made at the first start; null once it cannot (then the
// page takes them, and the canvas's own toBlob encodes). `encoded` answers the picture of number
// `encoding`, the one the worker encodes for the page now.
let worker;
let encoded = null;
let encoding = 0;

on('camera', message => {
  // A photo is taken in the viewfinder (viewfinder.js), not filmed.
  if (message.photo) return;
  if (message.on) startCamera(message); else stopCamera();
});
on('cameraRate', message => {
  if ((message.start >>> 0) !== camera.start || camera.source === 'off') return;
  camera.send = sendRate(message.rate);
  if (camera.taking === 'worker') worker.postMessage({ type: 'send', turn: camera.turn, rate: camera.send });
});
// The socket went: the host has forgotten what it asked.
onClose(stopCamera);

// For tests: what the camera does, where it takes its pictures, the rate it sends them at, how many it
// sent and, taken on the worker, the most of the camera's frames it read for one of them.
export function report() {
  return { source: camera.source, taking: camera.taking, rate: camera.send, frames: camera.frames, mostRead: camera.mostRead };
}

function sendRate(rate) {
  return Math.max(0, Math.min(30, Number(rate) || 0));
}

async function startCamera(m) {
  stopCamera();
  const turn = camera.turn;
  const start = m.start >>> 0;
  const width = m.width | 0;
  const height = m.height | 0;
  const rate = Math.max(1, Math.min(30, m.rate || 30));
  Object.assign(camera, { start, rate, send: sendRate(m.send ?? rate) });
  if (width < 1 || height < 1 || width > 4096 || height > 4096) {
    cameraAnswer(start, ANSWER.failed);
    return;
  }
  camera.source = 'asking';
  camera.frames = 0;
  camera.mostRead = 0;
  // The browser may ask the user first, who takes as long as they like: the host waits meanwhile.
  sendBinary(answerHeader(BINARY_CAMERA, ANSWER.asking, start, CAMERA_HEADER).bytes);
  let stream = null;
  try {
    stream = await askMedia({ video: { width: { ideal: width }, height: { ideal: height }, frameRate: { ideal: rate } }, audio: false });
  } catch (error) {
    if (camera.turn === turn) cameraAnswer(start, answerOf(error));
    return;
  }
  if (camera.turn !== turn) {
    stopTracks(stream);
    return;
  }
  Object.assign(camera, { source: 'camera', stream, width, height, began: performance.now() });
  showCamera(stream, m.texture | 0, width, height);
  for (const track of stream.getVideoTracks()) {
    track.onended = () => {
      if (camera.turn !== turn) return;
      stopCamera();
      cameraAnswer(start, ANSWER.failed);
    };
  }
  if (!takeOnWorker(turn, stream)) takeOnPage(turn);
}

function cameraAnswer(start, what) {
  camera.source = SOURCE_OF_ANSWER[what];
  sendBinary(answerHeader(BINARY_CAMERA, what, start, CAMERA_HEADER).bytes);
}

// A picture taken `time` ms after the camera began, as JPEG, to the host; false when it was not sent.
function sendPicture(jpeg, time) {
  if (!jpeg || backlog() > CAMERA_BACKLOG) return false;
  const { bytes, view } = answerHeader(BINARY_CAMERA, ANSWER.data, camera.start, CAMERA_HEADER + jpeg.byteLength);
  view.setFloat64(8, time, true);
  bytes.set(new Uint8Array(jpeg), CAMERA_HEADER);
  if (!sendBinary(bytes)) return false;
  camera.frames++;
  return true;
}

// ---- on the worker: the track's frames as the camera gives them ---------------------------------

// The camera's frames go to the worker, which takes a picture of those due and encodes it; false
// where the browser cannot hand them over.
function takeOnWorker(turn, stream) {
  const [track] = stream.getVideoTracks();
  if (!track || typeof MediaStreamTrackProcessor !== 'function' || !startWorker()) return false;
  try {
    const frames = new MediaStreamTrackProcessor({ track }).readable;
    worker.postMessage({ type: 'film', turn, frames, width: camera.width, height: camera.height, send: camera.send, qualities: PICTURE_QUALITIES, most: MAX_PICTURE_BYTES }, [frames]);
  } catch (error) {
    console.error('the camera\'s frames stay on the page', error);
    return false;
  }
  camera.taking = 'worker';
  return true;
}

function tookOnWorker({ turn, time, jpeg, read }) {
  if (turn !== camera.turn || camera.source !== 'camera') return;
  camera.mostRead = Math.max(camera.mostRead, read);
  // The first picture answers the start: one not sent is taken again.
  if (!sendPicture(jpeg, time) && camera.frames === 0) worker.postMessage({ type: 'again', turn });
}

// ---- on the page: the video's new frames --------------------------------------------------------

function takeOnPage(turn) {
  const canvas = document.createElement('canvas');
  canvas.width = camera.width;
  canvas.height = camera.height;
  Object.assign(camera, { canvas, taking: 'page', lastAt: -Infinity, framed: -Infinity });
  const period = 1000 / camera.rate;
  // While the video tells of no new frames (a hidden tab, a video the browser does not show), on a timer.
  camera.timer = setInterval(() => {
    if (performance.now() - camera.framed > 2 * period) takePicture(turn);
  }, period);
  const video = cameraVideo();
  if (!video.requestVideoFrameCallback) return;
  const onFrame = now => {
    if (camera.turn !== turn) return;
    camera.framed = now;
    takePicture(turn);
    video.requestVideoFrameCallback(onFrame);
  };
  video.requestVideoFrameCallback(onFrame);
}

// The video's picture now, filling the asked size (cut to its aspect, as a phone's camera fills its
// frame), as JPEG, when one is due; one at a time, so a slow encode skips pictures instead of
// queueing them.
function takePicture(turn) {
  const { canvas } = camera;
  const video = cameraVideo();
  if (camera.busy || !video || video.readyState < 2 || !video.videoWidth) return;
  const now = performance.now();
  // The first picture answers the start; after it, a camera faster than the rate asked gives some frames in between.
  if (camera.frames > 0 && (camera.send <= 0 || now - camera.lastAt < 1000 / camera.send * 0.75)) return;
  if (backlog() > CAMERA_BACKLOG) return;
  camera.busy = true;
  camera.lastAt = now;
  const time = now - camera.began;
  const k = Math.max(canvas.width / video.videoWidth, canvas.height / video.videoHeight);
  const w = video.videoWidth * k;
  const h = video.videoHeight * k;
  canvas.getContext('2d').drawImage(video, (canvas.width - w) / 2, (canvas.height - h) / 2, w, h);
  encodePicture(canvas).then(jpeg => {
    if (camera.turn !== turn) return;
    camera.busy = false;
    sendPicture(jpeg, time);
  }, () => {
    if (camera.turn === turn) camera.busy = false;
  });
}

// The canvas's picture as JPEG, on the worker; where there is none, by the canvas itself.
function encodePicture(canvas) {
  if (!startWorker()) return encodeOnPage(canvas, 0);
  return createImageBitmap(canvas).then(bitmap => new Promise(resolve => {
    encoded = resolve;
    worker.postMessage({ type: 'encode', id: ++encoding, bitmap, qualities: PICTURE_QUALITIES, most: MAX_PICTURE_BYTES }, [bitmap]);
  }));
}

function encodeOnPage(canvas, attempt) {
  return new Promise(resolve => canvas.toBlob(resolve, 'image/jpeg', PICTURE_QUALITIES[attempt])).then(blob => {
    if (!blob) return null;
    if (blob.size <= MAX_PICTURE_BYTES) return blob.arrayBuffer();
    return attempt + 1 < PICTURE_QUALITIES.length ? encodeOnPage(canvas, attempt + 1) : null;
  });
}

function answerEncoded(jpeg) {
  const resolve = encoded;
  encoded = null;
  if (resolve) resolve(jpeg);
}

// ---- the worker ---------------------------------------------------------------------------------

function startWorker() {
  if (worker === undefined) worker = newWorker();
  return worker !== null;
}

function newWorker() {
  if (typeof Worker === 'undefined' || typeof OffscreenCanvas === 'undefined') return null;
  try {
    const w = new Worker(withToken('/camera-worker.js'));
    w.onmessage = event => {
      const m = event.data;
      if (m.type === 'picture') tookOnWorker(m);
      else if (m.id === encoding) answerEncoded(m.jpeg);
    };
    w.onerror = () => {
      worker = null;
      answerEncoded(null);
      // Pictures taken there are taken on the page from now on.
      if (camera.taking === 'worker' && camera.source === 'camera') takeOnPage(camera.turn);
    };
    return w;
  } catch {
    return null;
  }
}

function stopCamera() {
  camera.turn++;
  clearInterval(camera.timer);
  if (camera.taking === 'worker' && worker) worker.postMessage({ type: 'stop' });
  stopTracks(camera.stream);
  hideCamera();
  Object.assign(camera, { stream: null, taking: '', canvas: null, timer: 0, busy: false, lastAt: 0, framed: 0 });
  // A picture still being encoded answers no one now.
  answerEncoded(null);
  if (camera.source === 'camera' || camera.source === 'asking') camera.source = 'off';
}
