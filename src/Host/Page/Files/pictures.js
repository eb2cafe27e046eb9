// The snapshot's pictures: textures fetched from the host as PNG by their version and tinted by the
// element's colour, filmed textures drawn from the camera's picture (filmed.js), and vector icons
// drawn from the paths the frame carries; each turned in its box as the element is.

import { withToken } from './address.js?token=__TOKEN__';
import { alphaOf } from './colors.js?token=__TOKEN__';
import { ctx, frame, scheduleElements } from './screen.js?token=__TOKEN__';
import { filmedPicture, pruneFilmed } from './filmed.js?token=__TOKEN__';

// How many textures are being fetched now.
export let texturesLoading = 0;

// ---- textures -----------------------------------------------------------------------------------

const textures = new Map();
let drawCount = 0;

// The newest loaded version of a texture; asks for a newer one when the snapshot names it.
function texture(id, version) {
  let t = textures.get(id);
  if (!t) {
    t = { shown: null, shownVersion: -1, wanted: -1, usedAt: 0, fetches: 0 };
    textures.set(id, t);
  }
  t.usedAt = drawCount;
  if (t.wanted < version) {
    t.wanted = version;
    t.fetches++;
    const image = new Image();
    texturesLoading++;
    image.onload = () => {
      texturesLoading--;
      if (version > t.shownVersion) {
        t.shown = { source: image, width: image.naturalWidth, height: image.naturalHeight, tints: new Map() };
        t.shownVersion = version;
        scheduleElements(e => e.textureId === id && !e.filmed);
      }
    };
    image.onerror = () => {
      texturesLoading--;
      if (t.wanted === version) t.wanted = -1;
    };
    image.src = withToken(`/texture/${id}/${version}`);
  }
  return t.shown;
}

// Called once a drawing: once there are many, the textures no drawing used for a while are let go.
export function pruneTextures() {
  drawCount++;
  pruneFilmed();
  if (textures.size < 256) return;
  for (const [id, t] of textures) if (drawCount - t.usedAt > 120) textures.delete(id);
}

// For tests: the textures fetched as PNG, each with how many versions of it were asked for and the
// version drawn now.
export function fetchedTextures() {
  return [...textures].map(([id, t]) => ({ id, fetches: t.fetches, shown: t.shownVersion }));
}

// The element's box turned as the element is, about its centre: the box to draw in with the canvas
// turned. The box it is given is the one around the turned element, as the screen shows it; past a
// quarter turn the element's own size comes with it.
function turnTo(e, box) {
  if (!e.turn) return box;
  const quarter = e.turn % 180 !== 0;
  const own = e.size && e.size.length === 2;
  const w = own ? e.size[0] : quarter ? box.h : box.w;
  const h = own ? e.size[1] : quarter ? box.w : box.h;
  ctx.translate(box.x + box.w / 2, box.y + box.h / 2);
  // The app turns counterclockwise; the canvas's y runs down.
  ctx.rotate(-e.turn * Math.PI / 180);
  return { x: -w / 2, y: -h / 2, w, h };
}

// The element's texture over its box (its UV window of it, when it names one), with rounded corners
// when `radius` says, tinted by its colour; nothing until the texture has loaded (a filmed one: until
// the camera's picture is there). This page's own camera shows through the canvas where it can.
export function drawTexture(e, box, radius, alpha) {
  const picture = e.filmed ? filmedPicture(e.textureId) : texture(e.textureId, e.textureVersion || 0);
  if (!picture) return;
  if (radius > 0) {
    ctx.beginPath();
    ctx.roundRect(box.x, box.y, box.w, box.h, radius);
    ctx.clip();
  }
  box = turnTo(e, box);
  const w = picture.width;
  const h = picture.height;
  // The UV window counts from the bottom-left.
  const [sx, sy, sw, sh] = e.uv && e.uv.length === 4 ? [e.uv[0] * w, (1 - e.uv[1] - e.uv[3]) * h, e.uv[2] * w, e.uv[3] * h] : [0, 0, w, h];
  if (picture.showThrough && picture.showThrough(ctx, e.color, alpha, sx, sy, sw, sh, box)) return;
  const source = tinted(picture, e.color);
  ctx.globalAlpha *= alpha;
  ctx.drawImage(source, sx, sy, sw, sh, box.x, box.y, box.w, box.h);
}

// A picture multiplied by a colour other than white (its alpha is applied when drawing); kept for
// the texture's version it was made of, made afresh for a filmed texture's every picture.
function tinted(picture, color) {
  const rgb = (color || '#FFFFFFFF').slice(0, 7).toUpperCase();
  if (rgb === '#FFFFFF') return picture.source;
  let c = picture.tints && picture.tints.get(rgb);
  if (c) return c;
  const image = picture.source;
  c = document.createElement('canvas');
  c.width = picture.width;
  c.height = picture.height;
  const g = c.getContext('2d');
  g.drawImage(image, 0, 0);
  g.globalCompositeOperation = 'multiply';
  g.fillStyle = rgb;
  g.fillRect(0, 0, c.width, c.height);
  g.globalCompositeOperation = 'destination-in';
  g.drawImage(image, 0, 0);
  if (picture.tints) picture.tints.set(rgb, c);
  return c;
}

// ---- icons --------------------------------------------------------------------------------------

// A picture drawn from a vector icon: its paths stretched over the box, each filled with its colour
// times the element's, so it is crisp at the page's scale. False when the frame lacks its shape.
const iconPaths = new Map();

export function drawIcon(e, box, radius) {
  const shape = frame.ui && frame.ui.icons && frame.ui.icons[e.icon];
  if (!shape || !(shape.width > 0) || !(shape.height > 0) || (e.uv && e.uv.length === 4)) return false;
  if (radius > 0) {
    ctx.beginPath();
    ctx.roundRect(box.x, box.y, box.w, box.h, Math.min(radius, box.w / 2, box.h / 2));
    ctx.clip();
  }
  box = turnTo(e, box);
  const tint = e.color || '#FFFFFFFF';
  ctx.globalAlpha *= alphaOf(tint);
  ctx.translate(box.x, box.y);
  ctx.scale(box.w / shape.width, box.h / shape.height);
  for (const layer of shape.layers || []) {
    let path = iconPaths.get(layer.path);
    if (!path) {
      path = new Path2D(layer.path);
      if (iconPaths.size > 512) iconPaths.clear();
      iconPaths.set(layer.path, path);
    }
    const own = layer.color || '#FFFFFFFF';
    const channel = i => Math.round(parseInt(own.slice(i, i + 2), 16) * parseInt(tint.slice(i, i + 2), 16) / 255);
    ctx.fillStyle = `rgba(${channel(1)}, ${channel(3)}, ${channel(5)}, ${alphaOf(own)})`;
    ctx.fill(path, layer.evenOdd ? 'evenodd' : 'nonzero');
  }
  return true;
}
