// The app's filmed textures (a camera's preview), drawn from the camera's picture rather than fetched
// as PNG at every change: this page's own camera where it films for that texture (camera-view.js), else
// the pictures the host sends as they come (its generated camera, another page's camera), as JPEG in
// binary messages: the kind (4), 3 bytes 0, the texture's id, its version, its width and its height
// (4 bytes each, little-endian), then the JPEG, which the browser decodes off the page's thread.

import { onBinary, onClose } from './channel.js?token=__TOKEN__';
import { scheduleElements } from './screen.js?token=__TOKEN__';
import { ownCamera } from './camera-view.js?token=__TOKEN__';

const BINARY_PICTURE = 4;
const PICTURE_HEADER = 20;
// Pictures of textures no drawing used for this many drawings are let go.
const UNUSED_DRAWINGS = 120;

// By texture id: the newest picture decoded, its version, the newest version asked to decode, when last drawn.
const sent = new Map();
const counts = { received: 0, own: 0, sent: 0 };
let drawings = 0;

onBinary(BINARY_PICTURE, buffer => {
  if (buffer.byteLength < PICTURE_HEADER) return;
  const view = new DataView(buffer);
  const id = view.getInt32(4, true);
  const version = view.getInt32(8, true);
  const width = view.getInt32(12, true);
  const height = view.getInt32(16, true);
  if (width < 1 || height < 1 || buffer.byteLength <= PICTURE_HEADER) return;
  counts.received++;
  let picture = sent.get(id);
  if (!picture) {
    picture = { bitmap: null, version: -1, decoding: -1, usedAt: drawings };
    sent.set(id, picture);
  }
  if (version <= picture.decoding) return;
  picture.decoding = version;
  createImageBitmap(new Blob([new Uint8Array(buffer, PICTURE_HEADER)], { type: 'image/jpeg' })).then(bitmap => {
    // A newer picture may have been shown meanwhile, or the texture let go; a picture of another size is none of its.
    if (sent.get(id) !== picture || version <= picture.version || bitmap.width !== width || bitmap.height !== height) {
      bitmap.close();
      return;
    }
    if (picture.bitmap) picture.bitmap.close();
    picture.bitmap = bitmap;
    picture.version = version;
    scheduleElements(e => e.filmed && e.textureId === id);
  }, () => {});
});

// The socket went: what comes after it is sent again.
onClose(() => {
  for (const picture of sent.values()) if (picture.bitmap) picture.bitmap.close();
  sent.clear();
});

// The picture to draw for a filmed texture, with its size; null until there is one. This page's own
// camera's may show through the screen instead (its `showThrough`).
export function filmedPicture(id) {
  const own = ownCamera(id);
  if (own) {
    counts.own++;
    return own;
  }
  const picture = sent.get(id);
  if (!picture || !picture.bitmap) return null;
  picture.usedAt = drawings;
  counts.sent++;
  return { source: picture.bitmap, width: picture.bitmap.width, height: picture.bitmap.height };
}

// Called once a drawing: pictures of textures no longer shown are let go.
export function pruneFilmed() {
  drawings++;
  for (const [id, picture] of sent) {
    if (drawings - picture.usedAt <= UNUSED_DRAWINGS) continue;
    if (picture.bitmap) picture.bitmap.close();
    sent.delete(id);
  }
}

// For tests: pictures received from the host, and how often a filmed texture was drawn from this
// page's own camera or from the host's pictures.
export function report() {
  return { received: counts.received, own: counts.own, sent: counts.sent };
}
