// The page's own camera where the screen shows the texture it films for: a video of the camera's
// stream in the document, under the screen's canvas, placed where the painter would draw the camera's
// picture (turned, clipped and covered as the app's picture is) and seen through the canvas, which
// the painter leaves clear there. The browser shows each of the camera's frames itself, so a new
// picture draws nothing of the screen again. Where the picture cannot show through (tinted, seen
// through, or shown a second time), the painter draws it from the video, and the screen is drawn
// again at the display's rate while it shows so.

import { canvas } from './screen.js?token=__TOKEN__';

const holder = document.createElement('div');
holder.id = 'camera-view';
// Before the canvas in the document: under it.
canvas.before(holder);

// `texture` is the app's texture the camera films for, `width` x `height` its picture; `placed` and
// `drawn` say how the drawing under way showed it, `drawnLast` how the last one did.
const own = { texture: 0, video: null, width: 0, height: 0, picture: null, placed: false, drawn: false, drawnLast: false, shown: false, box: '', transform: '' };

// The camera's picture as the painter takes it: its size, the video placed under a clear box, or drawn.
const ownPicture = {
  get width() { return own.width; },
  get height() { return own.height; },
  showThrough,
  // The video's frame now, covering the picture's size (cut to its aspect, as the pictures sent are).
  get source() {
    const video = own.video;
    if (!own.picture) {
      own.picture = document.createElement('canvas');
      own.picture.width = own.width;
      own.picture.height = own.height;
    }
    const k = Math.max(own.width / video.videoWidth, own.height / video.videoHeight);
    const w = video.videoWidth * k;
    const h = video.videoHeight * k;
    own.picture.getContext('2d').drawImage(video, (own.width - w) / 2, (own.height - h) / 2, w, h);
    own.drawn = true;
    return own.picture;
  },
};

// The camera's stream, shown for the texture from now on, its picture `width` x `height`.
export function showCamera(stream, texture, width, height) {
  hideCamera();
  const video = document.createElement('video');
  video.muted = true;
  video.playsInline = true;
  video.srcObject = stream;
  video.style.width = `${width}px`;
  video.style.height = `${height}px`;
  holder.append(video);
  video.play().catch(() => {});
  Object.assign(own, { texture, video, width, height, transform: '' });
}

export function hideCamera() {
  if (own.video) {
    own.video.srcObject = null;
    own.video.remove();
  }
  Object.assign(own, { texture: 0, video: null, picture: null, placed: false, drawn: false, drawnLast: false });
  setShown(false);
}

// The video of the camera shown now; null while none films.
export function cameraVideo() {
  return own.video;
}

// The camera's picture for the filmed texture of that id while this page films for it and its video
// has a frame; null otherwise.
export function ownCamera(textureId) {
  const video = own.video;
  if (!video || own.texture !== textureId || video.readyState < 2 || !video.videoWidth) return null;
  return ownPicture;
}

// Shows the camera's video where the picture's window (`sx`, `sy`, `sw` x `sh` of it) would be drawn
// into `box` with the context as it stands (turned, clipped), and clears the canvas there; false,
// nothing done, where the picture must be drawn instead.
function showThrough(ctx, color, alpha, sx, sy, sw, sh, box) {
  const white = !color || color.slice(0, 7).toUpperCase() === '#FFFFFF';
  if (own.placed || !white || ctx.globalAlpha * alpha < 0.999 || sw <= 0 || sh <= 0) return false;
  // The picture's pixels to the canvas's, then to the page's CSS pixels from the canvas's corner.
  const m = ctx.getTransform().translate(box.x, box.y).scale(box.w / sw, box.h / sh).translate(-sx, -sy);
  const ratio = window.devicePixelRatio || 1;
  const transform = `matrix(${m.a / ratio}, ${m.b / ratio}, ${m.c / ratio}, ${m.d / ratio}, ${m.e / ratio}, ${m.f / ratio})`;
  if (transform !== own.transform) {
    own.video.style.transform = transform;
    own.transform = transform;
  }
  const s = canvas.style;
  const placed = `${s.left} ${s.top} ${s.width} ${s.height}`;
  if (placed !== own.box) {
    Object.assign(holder.style, { left: s.left, top: s.top, width: s.width, height: s.height });
    own.box = placed;
  }
  ctx.clearRect(box.x, box.y, box.w, box.h);
  own.placed = true;
  return true;
}

// Called once a drawing, at its end: the video shows only while the drawing placed it; one of an
// area that left the picture undrawn leaves it as it was.
export function cameraDrawingEnds(whole) {
  setShown(own.placed || (!whole && own.shown));
  own.drawnLast = own.drawn;
  own.placed = false;
  own.drawn = false;
}

// Whether the last drawing drew the camera's picture itself: then the next follows the camera.
export function cameraDrawn() {
  return own.drawnLast;
}

function setShown(shown) {
  if (shown === own.shown) return;
  own.shown = shown;
  holder.style.visibility = shown ? 'visible' : 'hidden';
}
