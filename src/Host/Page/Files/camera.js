// The user's camera, lent to the app while it films: pictures at the size and rate it asks, as JPEG
// in binary messages (see lending.js for the messages). The app's texture they go into is drawn from
// the picture here, where the screen shows it, rather than fetched back from the host. A picture is
// taken as the camera gives each (the video's new frames, at most at the rate asked; on a timer while
// the tab is hidden, where the browser gives no frames), and encoded off the page's thread
// (camera-worker.js) where the browser can.

import { on, onClose, sendBinary, backlog } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { ANSWER, SOURCE_OF_ANSWER, answerHeader, answerOf, askMedia, stopTracks } from './lending.js?token=__TOKEN__';
import { schedule } from './screen.js?token=__TOKEN__';

const BINARY_CAMERA = 2;
const CAMERA_HEADER = 16;
// The host takes pictures up to this size: a larger one is made again at a lower quality.
const MAX_PICTURE_BYTES = 256 * 1024;
const PICTURE_QUALITIES = [0.7, 0.4];
// While this much waits to leave the socket, a picture is skipped rather than queued.
const CAMERA_BACKLOG = 512 * 1024;

// `source`: 'off', 'asking', 'camera' while sending, or why not ('refused', 'none', 'failed').
// `turn` counts the starts and stops, so what an earlier start still brings is dropped.
// `texture` is the app's texture the pictures go into; `pictures` counts those drawn into `canvas`.
// `onFrames` says the video tells of its new frames; `lastAt` is when the last picture was taken.
const camera = { source: 'off', frames: 0, turn: 0, stream: null, video: null, canvas: null, timer: 0, busy: false, began: 0, texture: 0, pictures: 0, onFrames: false, lastAt: 0 };
// The worker that encodes, made at the first picture; null once it cannot (the canvas's own toBlob then).
// `encoded` answers the picture of number `encoding`, the one the worker encodes now.
let encoder;
let encoded = null;
let encoding = 0;

on('camera', message => {
  // A photo is taken in the viewfinder (viewfinder.js), not filmed.
  if (message.photo) return;
  if (message.on) startCamera(message); else stopCamera();
});
// The socket went: the host has forgotten what it asked.
onClose(stopCamera);

// For tests: what the camera does, and how many pictures it sent.
export function report() {
  return { source: camera.source, frames: camera.frames };
}

// The camera's picture as the app's texture of that id holds it (the last one sent), while this
// page films for it; null otherwise.
export function ownPicture(textureId) {
  if (camera.source !== 'camera' || camera.texture !== textureId || camera.pictures === 0) return null;
  return camera.canvas;
}

async function startCamera(m) {
  stopCamera();
  const turn = camera.turn;
  const start = m.start >>> 0;
  const width = m.width | 0;
  const height = m.height | 0;
  const rate = Math.max(1, Math.min(30, m.rate || 30));
  if (width < 1 || height < 1 || width > 4096 || height > 4096) {
    cameraAnswer(start, ANSWER.failed);
    return;
  }
  camera.source = 'asking';
  camera.frames = 0;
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
  const video = document.createElement('video');
  video.muted = true;
  video.playsInline = true;
  video.srcObject = stream;
  video.play().catch(() => {});
  const canvas = document.createElement('canvas');
  canvas.width = width;
  canvas.height = height;
  Object.assign(camera, { source: 'camera', stream, video, canvas, began: performance.now(), texture: m.texture | 0, pictures: 0 });
  for (const track of stream.getVideoTracks()) {
    track.onended = () => {
      if (camera.turn !== turn) return;
      stopCamera();
      cameraAnswer(start, ANSWER.failed);
    };
  }
  const period = 1000 / rate;
  camera.timer = setInterval(() => {
    if (!camera.onFrames || document.visibilityState !== 'visible') takePicture(turn, start);
  }, period);
  if (video.requestVideoFrameCallback) {
    const onFrame = now => {
      if (camera.turn !== turn) return;
      camera.onFrames = true;
      // A camera faster than the rate asked gives some frames in between.
      if (now - camera.lastAt >= period * 0.75) takePicture(turn, start);
      video.requestVideoFrameCallback(onFrame);
    };
    video.requestVideoFrameCallback(onFrame);
  }
}

function cameraAnswer(start, what) {
  camera.source = SOURCE_OF_ANSWER[what];
  sendBinary(answerHeader(BINARY_CAMERA, what, start, CAMERA_HEADER).bytes);
}

// The video's picture now, filling the asked size (cut to its aspect, as a phone's camera fills its
// frame), as JPEG; one at a time, so a slow encode skips pictures instead of queueing them.
function takePicture(turn, start) {
  const { video, canvas } = camera;
  if (camera.busy || !video || video.readyState < 2 || !video.videoWidth) return;
  if (backlog() > CAMERA_BACKLOG) return;
  camera.busy = true;
  camera.lastAt = performance.now();
  const time = camera.lastAt - camera.began;
  const k = Math.max(canvas.width / video.videoWidth, canvas.height / video.videoHeight);
  const w = video.videoWidth * k;
  const h = video.videoHeight * k;
  canvas.getContext('2d').drawImage(video, (canvas.width - w) / 2, (canvas.height - h) / 2, w, h);
  camera.pictures++;
  schedule();
  encodePicture(canvas).then(jpeg => {
    if (camera.turn !== turn) return;
    camera.busy = false;
    if (!jpeg) return;
    const { bytes, view } = answerHeader(BINARY_CAMERA, ANSWER.data, start, CAMERA_HEADER + jpeg.byteLength);
    view.setFloat64(8, time, true);
    bytes.set(new Uint8Array(jpeg), CAMERA_HEADER);
    if (sendBinary(bytes)) camera.frames++;
  }, () => {
    if (camera.turn === turn) camera.busy = false;
  });
}

// The canvas's picture as JPEG, on the worker; where there is none, by the canvas itself.
function encodePicture(canvas) {
  if (encoder === undefined) encoder = startEncoder();
  if (!encoder) return encodeOnPage(canvas, 0);
  return createImageBitmap(canvas).then(bitmap => new Promise(resolve => {
    encoded = resolve;
    encoder.postMessage({ id: ++encoding, bitmap, qualities: PICTURE_QUALITIES, most: MAX_PICTURE_BYTES }, [bitmap]);
  }));
}

function startEncoder() {
  if (typeof Worker === 'undefined' || typeof OffscreenCanvas === 'undefined') return null;
  try {
    const worker = new Worker(withToken('/camera-worker.js'));
    worker.onmessage = event => {
      if (event.data.id === encoding) answerEncoded(event.data.jpeg);
    };
    worker.onerror = () => {
      encoder = null;
      answerEncoded(null);
    };
    return worker;
  } catch {
    return null;
  }
}

function answerEncoded(jpeg) {
  const resolve = encoded;
  encoded = null;
  if (resolve) resolve(jpeg);
}

function encodeOnPage(canvas, attempt) {
  return new Promise(resolve => canvas.toBlob(resolve, 'image/jpeg', PICTURE_QUALITIES[attempt])).then(blob => {
    if (!blob) return null;
    if (blob.size <= MAX_PICTURE_BYTES) return blob.arrayBuffer();
    return attempt + 1 < PICTURE_QUALITIES.length ? encodeOnPage(canvas, attempt + 1) : null;
  });
}

function stopCamera() {
  camera.turn++;
  clearInterval(camera.timer);
  stopTracks(camera.stream);
  if (camera.video) camera.video.srcObject = null;
  Object.assign(camera, { stream: null, video: null, canvas: null, timer: 0, busy: false, texture: 0, pictures: 0, onFrames: false, lastAt: 0 });
  // A picture still being encoded answers no one now.
  answerEncoded(null);
  if (camera.source === 'camera' || camera.source === 'asking') camera.source = 'off';
}
