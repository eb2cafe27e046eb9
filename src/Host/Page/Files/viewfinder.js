// The phone's camera viewfinder, for a photo the app asks of the camera ("camera" with "photo":true,
// see lending.js): the camera's live picture with a shutter and Cancel. The one picture taken at the
// shutter goes to the app as the camera's picture (its size asked, cut to its aspect as the camera's
// pictures are, as JPEG); Cancel tells the app no photo was taken. While the browser asks the user for
// the camera, and once the viewfinder shows, the host waits for the user as long as they like.

import { on, onClose, sendBinary } from './channel.js?token=__TOKEN__';
import { ANSWER, answerHeader, answerOf, askMedia, stopTracks } from './lending.js?token=__TOKEN__';
import { CHINESE, openSheet, sheetButton } from './sheet.js?token=__TOKEN__';

const BINARY_CAMERA = 2;
const CAMERA_HEADER = 16;
const MAX_PICTURE_BYTES = 256 * 1024;
const PHOTO_QUALITIES = [0.9, 0.7, 0.4];
const TEXTS = CHINESE
  ? { title: '相机', shutter: '拍照', cancel: '取消' }
  : { title: 'Camera', shutter: 'Take photo', cancel: 'Cancel' };

// `start` is the ask shown (-1 none); `turn` counts the opens and closes, so what an earlier one still brings is dropped.
const shot = { start: -1, turn: 0, stream: null, sheet: null, video: null, began: 0 };

on('camera', message => {
  if (message.on && message.photo) open(message);
  else if (!message.on && (message.start >>> 0) === shot.start) close();
});
onClose(close);

// For tests: whether the viewfinder shows, and for which ask.
export function report() {
  return { shown: shot.sheet !== null, start: shot.start };
}

async function open(m) {
  close();
  const turn = shot.turn;
  const start = m.start >>> 0;
  const width = m.width | 0;
  const height = m.height | 0;
  if (width < 1 || height < 1 || width > 4096 || height > 4096) {
    answer(start, ANSWER.failed);
    return;
  }
  shot.start = start;
  // The browser may ask the user first, who takes as long as they like: the host waits meanwhile.
  answer(start, ANSWER.asking);
  let stream;
  try {
    stream = await askMedia({ video: { width: { ideal: width }, height: { ideal: height } }, audio: false });
  } catch (error) {
    if (shot.turn === turn) {
      answer(start, answerOf(error));
      shot.start = -1;
    }
    return;
  }
  if (shot.turn !== turn) {
    stopTracks(stream);
    return;
  }
  const sheet = openSheet('viewfinder', TEXTS.title);
  const video = document.createElement('video');
  video.muted = true;
  video.playsInline = true;
  video.srcObject = stream;
  sheet.body.append(video);
  sheetButton(sheet, TEXTS.cancel, false, () => {
    if (shot.turn !== turn) return;
    answer(start, ANSWER.cancelled);
    close();
  });
  const shutter = sheetButton(sheet, TEXTS.shutter, true, () => takePhoto(turn, start, width, height));
  shutter.classList.add('shutter');
  Object.assign(shot, { stream, sheet, video, began: performance.now() });
  for (const track of stream.getVideoTracks()) {
    track.onended = () => {
      if (shot.turn !== turn) return;
      answer(start, ANSWER.failed);
      close();
    };
  }
  video.addEventListener('playing', () => {
    if (shot.turn === turn) answer(start, ANSWER.shown);
  }, { once: true });
  video.play().catch(() => {});
}

// The picture at the shutter: the video's frame filling the asked size, as JPEG small enough for the host.
function takePhoto(turn, start, width, height) {
  const { video } = shot;
  if (shot.turn !== turn || !video || video.readyState < 2 || !video.videoWidth) return;
  const canvas = document.createElement('canvas');
  canvas.width = width;
  canvas.height = height;
  const k = Math.max(width / video.videoWidth, height / video.videoHeight);
  const w = video.videoWidth * k;
  const h = video.videoHeight * k;
  canvas.getContext('2d').drawImage(video, (width - w) / 2, (height - h) / 2, w, h);
  const time = performance.now() - shot.began;
  close();
  encode(canvas, 0).then(jpeg => {
    if (!jpeg) {
      answer(start, ANSWER.failed);
      return;
    }
    const { bytes, view } = answerHeader(BINARY_CAMERA, ANSWER.data, start, CAMERA_HEADER + jpeg.byteLength);
    view.setFloat64(8, time, true);
    bytes.set(new Uint8Array(jpeg), CAMERA_HEADER);
    sendBinary(bytes);
  });
}

function encode(canvas, attempt) {
  return new Promise(resolve => canvas.toBlob(resolve, 'image/jpeg', PHOTO_QUALITIES[attempt])).then(blob => {
    if (!blob) return null;
    if (blob.size <= MAX_PICTURE_BYTES) return blob.arrayBuffer();
    return attempt + 1 < PHOTO_QUALITIES.length ? encode(canvas, attempt + 1) : null;
  });
}

function answer(start, what) {
  sendBinary(answerHeader(BINARY_CAMERA, what, start, CAMERA_HEADER).bytes);
}

function close() {
  shot.turn++;
  stopTracks(shot.stream);
  if (shot.video) shot.video.srcObject = null;
  if (shot.sheet) shot.sheet.close();
  Object.assign(shot, { start: -1, stream: null, sheet: null, video: null, began: 0 });
}
