// The user's camera, lent to the app while it films: pictures at the size and rate it asks, as JPEG
// in binary messages (see lending.js for the messages). The app's texture they go into is drawn from
// the picture here, where the screen shows it, rather than fetched back from the host.

import { on, onClose, sendBinary, backlog } from './channel.js?token=__TOKEN__';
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
const camera = { source: 'off', frames: 0, turn: 0, stream: null, video: null, canvas: null, timer: 0, busy: false, began: 0, texture: 0, pictures: 0 };

on('camera', message => {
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
  camera.timer = setInterval(() => takePicture(turn, start), 1000 / rate);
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
  const time = performance.now() - camera.began;
  const k = Math.max(canvas.width / video.videoWidth, canvas.height / video.videoHeight);
  const w = video.videoWidth * k;
  const h = video.videoHeight * k;
  canvas.getContext('2d').drawImage(video, (canvas.width - w) / 2, (canvas.height - h) / 2, w, h);
  camera.pictures++;
  schedule();
  encodePicture(canvas, 0).then(jpeg => {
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

function encodePicture(canvas, attempt) {
  return new Promise(resolve => canvas.toBlob(resolve, 'image/jpeg', PICTURE_QUALITIES[attempt])).then(blob => {
    if (!blob) return null;
    if (blob.size <= MAX_PICTURE_BYTES) return blob.arrayBuffer();
    return attempt + 1 < PICTURE_QUALITIES.length ? encodePicture(canvas, attempt + 1) : null;
  });
}

function stopCamera() {
  camera.turn++;
  clearInterval(camera.timer);
  stopTracks(camera.stream);
  if (camera.video) camera.video.srcObject = null;
  Object.assign(camera, { stream: null, video: null, canvas: null, timer: 0, busy: false, texture: 0, pictures: 0 });
  if (camera.source === 'camera' || camera.source === 'asking') camera.source = 'off';
}
