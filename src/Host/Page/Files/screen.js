// The app's screen in the window: the newest snapshot the host sent, where the screen stands (scaled
// into the window with its aspect kept, beside what the page shows around it) and when it is drawn
// again. What it looks like is the painter's (draw.js).

import { on } from './channel.js?token=__TOKEN__';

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
let paint = () => {};
let scheduled = false;

on('frame', message => {
  if (!message.ui) return;
  frame.ui = message.ui;
  frame.seq = message.seq;
  frame.count++;
  frame.lastAt = performance.now();
  if (!frame.firstAt) frame.firstAt = Date.now();
  schedule();
});

window.addEventListener('resize', schedule);

export function paintWith(painter) {
  paint = painter;
}

// The screen is drawn again at the display's next frame, once however often it is asked.
export function schedule() {
  if (scheduled) return;
  scheduled = true;
  requestAnimationFrame(() => {
    scheduled = false;
    paint();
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
export function layout() {
  const ui = frame.ui;
  const sw = ui ? ui.screenWidth : 1920;
  const sh = ui ? ui.screenHeight : 1080;
  const band = bands.size > 0 ? BAND : 0;
  const right = Math.min(side, window.innerWidth / 2);
  const scale = Math.min((window.innerWidth - right) / sw, (window.innerHeight - band) / sh);
  const width = sw * scale;
  const height = sh * scale;
  view.scale = scale;
  view.left = (window.innerWidth - right - width) / 2;
  view.top = band + (window.innerHeight - band - height) / 2;
  canvas.style.left = `${view.left}px`;
  canvas.style.top = `${view.top}px`;
  canvas.style.width = `${width}px`;
  canvas.style.height = `${height}px`;
  const ratio = window.devicePixelRatio || 1;
  const pw = Math.max(1, Math.round(width * ratio));
  const ph = Math.max(1, Math.round(height * ratio));
  if (canvas.width !== pw || canvas.height !== ph) {
    canvas.width = pw;
    canvas.height = ph;
  }
  return pw / sw;
}
