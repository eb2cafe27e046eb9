// The app's screen in the window: the newest snapshot the host sent, where the screen stands (scaled
// into the window with its aspect kept, beside what the page shows around it) and when, and how much
// of it, is drawn again: the whole screen, or only the area that changed (the elements a new
// snapshot changed, a picture that came, a playing video's), which the painter works out. What it
// looks like is the painter's (draw.js).

import { on, onOpen, send } from './channel.js?token=__TOKEN__';

// The band above the screen that holds the sound mark and the robot button while either shows.
const BAND = 32;

export const canvas = document.getElementById('screen');
export const ctx = canvas.getContext('2d');

// The newest snapshot, its sequence number, how many came and when the first and the last came.
export const frame = { ui: null, seq: 0, count: 0, firstAt: 0, lastAt: 0 };

// Where the screen stands in the window, in CSS pixels: its scale and its top-left corner.
export const view = { scale: 1, left: 0, top: 0 };

const bands = new Set();
let side = 0;
let painter = { paint: () => {}, changed: () => ALL, areaOf: () => ALL, shown: () => {} };
let scheduled = false;
// What the next drawing draws: null for nothing yet, ALL, or an area of the app's screen
// ({ x0, y0, x1, y1 }, the app's pixels from the top-left).
let damage = null;

export const ALL = Object.freeze({ all: true });

// The host sends a screen whole, or as the elements that changed from the one it sent before
// ({"changes":[[index, element], ...]}), and leaves out an icons' table alike to the one before. The
// message's `ui` is made whole here for the handlers after this one (this module is the first to
// take frames: app.js brings it in before the others).
on('frame', message => {
  const before = frame.ui;
  if (!message.ui && Array.isArray(message.changes) && before) {
    const elements = before.elements.slice();
    for (const [at, element] of message.changes) if (at >= 0 && at < elements.length) elements[at] = element;
    message.ui = { ...before, elements };
  }
  if (!message.ui) return;
  if (message.ui.iconsAsBefore) {
    delete message.ui.iconsAsBefore;
    if (before && before.icons) message.ui.icons = before.icons;
  }
  frame.ui = message.ui;
  frame.seq = message.seq;
  frame.count++;
  frame.lastAt = performance.now();
  if (!frame.firstAt) frame.firstAt = Date.now();
  const area = before ? painter.changed(before, message.ui) : ALL;
  // A screen that changed nothing that shows stands on the page already, unless a drawing is due.
  if (area) damaged(area);
  else if (!scheduled) painter.shown();
});

window.addEventListener('resize', () => schedule());

// The host holds back a screen whose only change is a fill creeping less than half a pixel of the
// canvas, so it is told how many of the canvas's pixels an app pixel takes, whenever that changes.
let pixelsSaid = 0;
function sayPixels(k) {
  if (k === pixelsSaid) return;
  pixelsSaid = k;
  send({ type: 'view', pixels: k });
}
onOpen(() => {
  const k = pixelsSaid;
  pixelsSaid = 0;
  if (k) sayPixels(k);
});

// The painter: `paint(area)` draws the area (or ALL); `changed(before, after)` is the area two
// snapshots differ in, null for none; `areaOf(elements)` the area those elements take; `shown()`
// notes that the newest snapshot is on the screen as drawn, with nothing to draw again.
export function paintWith(p) {
  painter = p;
}

// The whole screen is drawn again at the display's next frame, once however often it is asked.
export function schedule() {
  damaged(ALL);
}

// The area of the visible elements of the snapshot `test` picks is drawn again at the next frame.
export function scheduleElements(test) {
  if (!frame.ui) return;
  damaged(painter.areaOf(frame.ui.elements.filter(e => e.visible && test(e))));
}

function damaged(area) {
  if (!area) return;
  if (damage === ALL || area === ALL) damage = ALL;
  else if (!damage) damage = { ...area };
  else damage = { x0: Math.min(damage.x0, area.x0), y0: Math.min(damage.y0, area.y0), x1: Math.max(damage.x1, area.x1), y1: Math.max(damage.y1, area.y1) };
  if (scheduled) return;
  scheduled = true;
  requestAnimationFrame(() => {
    scheduled = false;
    const area = damage;
    damage = null;
    painter.paint(area);
  });
}

// The band above the screen is kept while anyone keeps it.
export function keepBand(who, kept) {
  if (kept) bands.add(who); else bands.delete(who);
  schedule();
}

// The room kept at the window's right, in CSS pixels; it takes at most half the window.
export function keepSide(width) {
  side = width;
  schedule();
}

// Places the canvas and sizes its pixels to the window; returns its pixels per unit of the app's screen.
// It is placed and sized in whole device pixels, its CSS size being its own pixels: a canvas at a
// fraction of a pixel, or a pixel or so off its own size, is resampled by the browser for every
// frame it shows.
export function layout() {
  const ui = frame.ui;
  const sw = ui ? ui.screenWidth : 1920;
  const sh = ui ? ui.screenHeight : 1080;
  const ratio = window.devicePixelRatio || 1;
  const band = Math.round((bands.size > 0 ? BAND : 0) * ratio);
  const right = Math.min(side, window.innerWidth / 2);
  const roomWidth = Math.max(1, Math.floor((window.innerWidth - right) * ratio));
  const roomHeight = Math.max(1, Math.floor(window.innerHeight * ratio) - band);
  const k = Math.min(roomWidth / sw, roomHeight / sh);
  const pw = Math.max(1, Math.floor(sw * k));
  const ph = Math.max(1, Math.floor(sh * k));
  const left = Math.floor((roomWidth - pw) / 2);
  const top = band + Math.floor((roomHeight - ph) / 2);
  view.scale = k / ratio;
  view.left = left / ratio;
  view.top = top / ratio;
  canvas.style.left = `${view.left}px`;
  canvas.style.top = `${view.top}px`;
  canvas.style.width = `${pw / ratio}px`;
  canvas.style.height = `${ph / ratio}px`;
  if (canvas.width !== pw || canvas.height !== ph) {
    canvas.width = pw;
    canvas.height = ph;
  }
  if (ui) sayPixels(k);
  return k;
}
