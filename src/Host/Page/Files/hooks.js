// What the page shows, for tests and for debugging: `window.companion`, read from the parts that
// keep it.

import { traffic } from './channel.js?token=__TOKEN__';
import { alphaOf } from './colors.js?token=__TOKEN__';
import { ctx, frame, view } from './screen.js?token=__TOKEN__';
import { CONTROLS, drawn } from './draw.js?token=__TOKEN__';
import { FONT, fontState, readable, contrast, wrap } from './text.js?token=__TOKEN__';
import { texturesLoading, fetchedTextures } from './pictures.js?token=__TOKEN__';
import * as filmed from './filmed.js?token=__TOKEN__';
import { lastUpSentAt, inputs } from './input.js?token=__TOKEN__';
import * as videos from './videos.js?token=__TOKEN__';
import * as sound from './sound.js?token=__TOKEN__';
import * as camera from './camera.js?token=__TOKEN__';
import * as viewfinder from './viewfinder.js?token=__TOKEN__';
import * as gallery from './gallery.js?token=__TOKEN__';
import * as microphone from './microphone.js?token=__TOKEN__';
import * as robotPanel from './robot-panel.js?token=__TOKEN__';

window.companion = {
  get ui() { return frame.ui; },
  get seq() { return frame.seq; },
  get frames() { return frame.count; },
  get firstFrameAt() { return frame.firstAt; },
  get lastFrameAt() { return frame.lastAt; },
  get drawnSeq() { return drawn.seq; },
  get lastDrawnAt() { return drawn.at; },
  get draws() { return drawn.count; },
  get drawnArea() { return drawn.area; },
  get scale() { return view.scale; },
  get left() { return view.left; },
  get top() { return view.top; },
  get lastUpSentAt() { return lastUpSentAt; },
  // Whether the app has taken every input sent and the page draws the frame after it.
  get inputsTaken() { return inputs.handled >= inputs.sent && drawn.seq >= inputs.seq; },
  get inputsSent() { return inputs.sent; },
  get texturesLoading() { return texturesLoading; },
  get textures() { return fetchedTextures(); },
  get filmed() { return filmed.report(); },
  get font() { return fontState; },
  get socketOpen() { return traffic.open; },
  get bytesReceived() { return traffic.received; },
  get bytesSent() { return traffic.sent; },
  get media() { return videos.report(); },
  get audio() { return sound.report(); },
  get camera() { return camera.report(); },
  get viewfinder() { return viewfinder.report(); },
  get gallery() { return gallery.report(); },
  get microphone() { return microphone.report(); },
  get robot() { return robotPanel.report(); },
  readable,
  contrast,
  lines,
  find,
};

// The lines the page breaks a text into within a width, at a size, as it draws one it wraps itself.
function lines(text, size, width) {
  ctx.save();
  ctx.font = `${size}px ${FONT}`;
  try { return wrap(text, width); } finally { ctx.restore(); }
}

// An element's box in page coordinates, by its name, its path or its path's end (the last drawn
// wins). `covered` names what is drawn over the element's centre (a guess from the drawing: a filled
// or control element later in the list), since the app's hit test would find that first.
function find(name) {
  const ui = frame.ui;
  if (!ui) return null;
  const elements = ui.elements;
  for (let i = elements.length - 1; i >= 0; i--) {
    const e = elements[i];
    if (e.name === name || e.path === name || e.path.endsWith('/' + name)) {
      const x = view.left + e.x * view.scale;
      const y = view.top + e.y * view.scale;
      const w = e.width * view.scale;
      const h = e.height * view.scale;
      const covered = coverOf(elements, i, e.x + e.width / 2, e.y + e.height / 2);
      return { kind: e.kind, text: e.text ?? null, visible: e.visible, interactable: e.interactable, covered, x, y, width: w, height: h, centerX: x + w / 2, centerY: y + h / 2 };
    }
  }
  return null;
}

function coverOf(elements, index, cx, cy) {
  const below = elements[index];
  for (let j = index + 1; j < elements.length; j++) {
    const o = elements[j];
    if (!o.visible || o.kind === 'Text' || o.path.startsWith(below.path + '/')) continue;
    const blocks = CONTROLS.has(o.kind) || o.kind === 'ScrollView' || (o.color && alphaOf(o.color) > 0);
    if (!blocks || cx < o.x || cx >= o.x + o.width || cy < o.y || cy >= o.y + o.height) continue;
    if (o.clip && (cx < o.clip.x || cx >= o.clip.x + o.clip.width || cy < o.clip.y || cy >= o.clip.y + o.clip.height)) continue;
    return o.path;
  }
  return null;
}
