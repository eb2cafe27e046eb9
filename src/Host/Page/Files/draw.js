// The painter of the app's screen: each visible element of the snapshot drawn in its order, as its
// kind and the app's style draw it, clipped where the app clips it. A drawing of an area (what a new
// snapshot changed, a playing video) draws only the elements that reach into it, clipped to it: a
// screen whose progress ring turns is not drawn whole sixty times a second.

import { COLORS, alphaOf, sameRgb } from './colors.js?token=__TOKEN__';
import { ALL, canvas, ctx, frame, view, schedule, scheduleElements, paintWith, layout } from './screen.js?token=__TOKEN__';
import { FONT, appLines, wrap, drawText, drawRichText, groundOf } from './text.js?token=__TOKEN__';
import { drawIcon, drawTexture, pruneTextures } from './pictures.js?token=__TOKEN__';
import { videoPlaying, hasNewPicture, videoOf, drawVideo } from './videos.js?token=__TOKEN__';
import { cameraDrawingEnds, cameraDrawn } from './camera-view.js?token=__TOKEN__';
import { placeKeys } from './input.js?token=__TOKEN__';

// The kinds that take input: a control's own texts and pictures draw themselves, over its box; one
// drawn over an element hides it from a tap.
export const CONTROLS = new Set(['Button', 'Toggle', 'Slider', 'Scrollbar', 'Dropdown', 'InputField']);

// What was drawn last: the snapshot's sequence number, when, how many drawings there were, and the
// area the last one drew (null: the whole screen).
export const drawn = { seq: 0, at: 0, count: 0, area: null };

// A snapshot that changed nothing to draw is on the screen as it stands.
paintWith({ paint: draw, changed, areaOf, shown: () => { drawn.seq = frame.seq; } });

function draw(area) {
  const size = `${canvas.width} ${canvas.height}`;
  const k = layout();
  const ui = frame.ui;
  // A canvas sized anew is blank: all of it is drawn.
  const whole = area === ALL || !ui || `${canvas.width} ${canvas.height}` !== size;
  ctx.setTransform(1, 0, 0, 1, 0, 0);
  ctx.fillStyle = COLORS.background;
  if (whole) {
    // What was worked out of the snapshot's elements is worked out afresh (the font may have come).
    bounds = new WeakMap();
    ctx.fillRect(0, 0, canvas.width, canvas.height);
  } else {
    // In whole pixels, so the area's edges are not smoothed into what is around them.
    const x0 = Math.max(0, Math.floor(area.x0 * k)), y0 = Math.max(0, Math.floor(area.y0 * k));
    const x1 = Math.min(canvas.width, Math.ceil(area.x1 * k)), y1 = Math.min(canvas.height, Math.ceil(area.y1 * k));
    // Nothing of the area is on the canvas: the screen shows as drawn.
    if (x1 <= x0 || y1 <= y0) {
      drawn.seq = frame.seq;
      return;
    }
    ctx.save();
    ctx.beginPath();
    ctx.rect(x0, y0, x1 - x0, y1 - y0);
    ctx.clip();
    ctx.fillRect(x0, y0, x1 - x0, y1 - y0);
  }
  if (!ui) return;
  ctx.setTransform(k, 0, 0, k, 0, 0);

  const elements = ui.elements;
  const facts = analyse(elements);
  let focused = null;
  let moving = false;
  for (let i = 0; i < elements.length; i++) {
    const e = elements[i];
    if (!e.visible) continue;
    if (e.focused) focused = e;
    if (e.video && videoPlaying(e)) moving = true;
    if (!whole && !meets(boundsOf(e), area)) continue;
    ctx.save();
    if (e.clip) {
      ctx.beginPath();
      ctx.rect(e.clip.x, e.clip.y, e.clip.width, e.clip.height);
      ctx.clip();
    }
    if (facts[i].dimmed) ctx.globalAlpha = 0.4;
    try {
      drawElement(e, facts[i], e.richText ? groundOf(elements, i) : null);
    } catch (error) {
      console.error('cannot draw', e.path, error);
    }
    ctx.restore();
  }
  if (!whole) ctx.restore();
  placeKeys(focused);
  // Pictures not drawn are let go only after whole drawings: an area's leaves the others undrawn.
  if (whole) pruneTextures();
  cameraDrawingEnds(whole);
  drawn.seq = frame.seq;
  drawn.at = performance.now();
  drawn.count++;
  drawn.area = whole ? null : area;
  // The camera's picture drawn rather than shown through is drawn anew at the display's rate; a
  // playing video's as it moves on a picture.
  if (cameraDrawn()) schedule();
  else if (moving) awaitPictures();
}

// While videos play, each display frame looks for those that moved on a picture, which are drawn at
// the next.
let awaiting = false;

function awaitPictures() {
  if (awaiting) return;
  awaiting = true;
  requestAnimationFrame(function look() {
    const ui = frame.ui;
    const playing = ui ? ui.elements.filter(e => e.visible && e.video && videoPlaying(e)) : [];
    const moved = playing.filter(hasNewPicture);
    if (playing.length > 0 && moved.length === 0) {
      requestAnimationFrame(look);
      return;
    }
    awaiting = false;
    if (moved.length > 0) scheduleElements(e => moved.includes(e));
  });
}

// ---- areas --------------------------------------------------------------------------------------

// By element of a snapshot: the area its drawing may touch, worked out once (an element the next
// snapshot leaves as it was keeps it).
let bounds = new WeakMap();

function boundsOf(e) {
  if (!e.visible) return null;
  let b = bounds.get(e);
  if (b === undefined) {
    b = reach(e);
    bounds.set(e, b);
  }
  return b;
}

// The area the elements' drawings may touch; null for none.
function areaOf(elements) {
  let area = null;
  for (const e of elements) area = union(area, boundsOf(e));
  return area;
}

// The area two snapshots' drawings differ in: the elements that changed, where they were and where
// they are; ALL where what the screen holds changed (elements come or go, the screen's own data).
function changed(before, after) {
  const was = before.elements;
  const is = after.elements;
  if (was.length !== is.length || !same(before, after, 'elements')) return ALL;
  let area = null;
  for (let i = 0; i < is.length; i++) {
    const a = was[i];
    const b = is[i];
    if (a.path !== b.path || a.kind !== b.kind) return ALL;
    if (same(a, b)) {
      const kept = bounds.get(a);
      if (kept !== undefined) bounds.set(b, kept);
      continue;
    }
    // A button taking input or not dims what is under it, wherever that stands.
    if (CONTROLS.has(b.kind) && a.interactable !== b.interactable) return ALL;
    area = union(union(area, boundsOf(a)), boundsOf(b));
  }
  return area;
}

// The element's box, widened for what may stand out of it (a slider's handle, a text longer or taller
// than its box, the edges' smoothing), and cut to its clip; null when nothing of it can show.
function reach(e) {
  let x0 = e.x, y0 = e.y, x1 = e.x + e.width, y1 = e.y + e.height;
  let margin = 2;
  if (e.kind === 'Slider') margin += Math.min(24, e.height / 2);
  const text = e.text || e.placeholder;
  if (text) {
    const size = e.kind === 'Button' ? 30 : e.fontSize || 30;
    ctx.save();
    ctx.font = `${size}px ${FONT}`;
    // The narrowest room any kind gives its text (a toggle's beside its pill) breaks it into the most lines.
    const lines = e.kind === 'Text' && !e.richText ? appLines(e) : wrap(text, Math.max(1, e.width - 112));
    let wide = 0;
    for (const line of lines) wide = Math.max(wide, ctx.measureText(line).width);
    ctx.restore();
    const tall = lines.length * size * ((frame.ui && frame.ui.lineHeight) || 1.2);
    // Past its box on the side its alignment leaves open (either side, for the kinds that place their text themselves).
    const align = e.kind === 'Text' ? e.alignment || 'MiddleLeft' : e.kind === 'Button' ? 'MiddleCenter' : '';
    const across = Math.max(0, wide - e.width);
    const down = Math.max(0, tall - e.height);
    const [left, right] = align.endsWith('Left') ? [0, across] : align.endsWith('Right') ? [across, 0] : align.endsWith('Center') ? [across / 2, across / 2] : [across, across];
    const [up, under] = align.startsWith('Upper') ? [0, down] : align.startsWith('Lower') ? [down, 0] : align.startsWith('Middle') ? [down / 2, down / 2] : [down, down];
    x0 -= left;
    x1 += right;
    y0 -= up;
    y1 += under;
    margin += size / 2;
  }
  x0 -= margin;
  y0 -= margin;
  x1 += margin;
  y1 += margin;
  if (e.clip) {
    x0 = Math.max(x0, e.clip.x);
    y0 = Math.max(y0, e.clip.y);
    x1 = Math.min(x1, e.clip.x + e.clip.width);
    y1 = Math.min(y1, e.clip.y + e.clip.height);
  }
  return x1 > x0 && y1 > y0 ? { x0, y0, x1, y1 } : null;
}

function union(a, b) {
  if (!a) return b;
  if (!b) return a;
  return { x0: Math.min(a.x0, b.x0), y0: Math.min(a.y0, b.y0), x1: Math.max(a.x1, b.x1), y1: Math.max(a.y1, b.y1) };
}

function meets(b, area) {
  return !!b && b.x0 < area.x1 && b.x1 > area.x0 && b.y0 < area.y1 && b.y1 > area.y0;
}

// Whether two values of a snapshot are alike, to their depth; `except` names a member left out.
function same(a, b, except) {
  if (a === b) return true;
  if (typeof a !== 'object' || typeof b !== 'object' || a === null || b === null) return false;
  if (Array.isArray(a)) {
    if (!Array.isArray(b) || a.length !== b.length) return false;
    for (let i = 0; i < a.length; i++) if (!same(a[i], b[i])) return false;
    return true;
  }
  const keys = Object.keys(a);
  if (keys.length !== Object.keys(b).length) return false;
  for (const key of keys) if (key !== except && !same(a[key], b[key])) return false;
  return true;
}

// For each element: whether a control has texts or pictures of its own below it (then those draw
// themselves and the page draws only the control's box), and whether a disabled button dims it.
function analyse(elements) {
  const facts = new Array(elements.length);
  const controls = [];
  for (let i = 0; i < elements.length; i++) {
    const e = elements[i];
    while (controls.length && !e.path.startsWith(controls[controls.length - 1].path + '/')) controls.pop();
    let dimmed = false;
    for (const c of controls) {
      const f = facts[c.index];
      if (e.kind === 'Text') f.hasText = true; else f.hasGraphic = true;
      if (f.disabled) dimmed = true;
    }
    // The style dims a disabled button; other controls that take no input (a battery bar) show as they are.
    const disabled = e.kind === 'Button' && !e.interactable;
    facts[i] = { hasText: false, hasGraphic: false, disabled, dimmed: dimmed || disabled };
    if (CONTROLS.has(e.kind)) controls.push({ path: e.path, index: i });
  }
  return facts;
}

function drawElement(e, f, ground) {
  const box = { x: e.x, y: e.y, w: e.width, h: e.height };
  // A video's picture stands in for the element's own look (a video area may be a button too).
  if (e.video) {
    const video = videoOf(e);
    // Around a fitted picture, as before the first one, the image's own look shows.
    if (!video || e.video.fit === 'ScaleToFit') drawGraphic(e, box, 0);
    if (video) drawVideo(video, e, box);
    return;
  }
  switch (e.kind) {
    case 'Text':
      if (e.richText) drawRichText(e.text || '', box, e.fontSize || 30, e.alignment || 'MiddleLeft', e.color || COLORS.text, ground || COLORS.background);
      else drawText(e.text || '', box, e.fontSize || 30, e.alignment || 'MiddleLeft', e.color || COLORS.text, appLines(e));
      break;
    case 'Image':
    case 'RawImage':
    case 'Canvas':
    case 'ScrollView':
      drawGraphic(e, box, 0);
      break;
    case 'Button':
      drawGraphic(e, box, 16);
      if (e.color && sameRgb(e.color, COLORS.surface) && !e.textureId) strokeRounded(box, 16, COLORS.primary, 2);
      if (!f.hasText && e.text) drawText(e.text, box, 30, 'MiddleCenter', COLORS.text);
      break;
    case 'Toggle':
      if (f.hasGraphic || e.icon) drawGraphic(e, box, 0);
      else drawToggle(e, box, f);
      break;
    case 'Slider':
      if (f.hasGraphic) drawGraphic(e, box, 0);
      else drawSlider(e, box);
      break;
    case 'Scrollbar':
      if (f.hasGraphic) drawGraphic(e, box, 0);
      else drawScrollbar(e, box);
      break;
    case 'Dropdown':
      drawDropdown(e, box, f);
      break;
    case 'InputField':
      drawInputField(e, box);
      break;
    default:
      drawGraphic(e, box, 0);
  }
}

// An image, raw image or control background: its picture, or a plain fill of its colour.
function drawGraphic(e, box, radius) {
  if (!e.color) return;
  const alpha = alphaOf(e.color);
  if (alpha <= 0) return;
  ctx.save();
  if (e.fillAmount !== undefined && e.fillAmount !== null) clipFill(box, e.fillAmount, e.fillMethod || 'Horizontal');
  if (e.icon && drawIcon(e, box, radius)) {
    // drawn as its paths
  } else if (e.textureId) {
    drawTexture(e, box, radius, alpha);
  } else if (radius > 0) {
    fillRounded(box, radius, e.color);
  } else {
    ctx.fillStyle = e.color;
    ctx.fillRect(box.x, box.y, box.w, box.h);
  }
  ctx.restore();
}

function clipFill(box, amount, method) {
  const a = Math.max(0, Math.min(1, amount));
  ctx.beginPath();
  if (method === 'Vertical') {
    ctx.rect(box.x, box.y + box.h * (1 - a), box.w, box.h * a);
  } else if (method === 'Radial360') {
    const cx = box.x + box.w / 2;
    const cy = box.y + box.h / 2;
    const r = Math.hypot(box.w, box.h);
    ctx.moveTo(cx, cy);
    ctx.arc(cx, cy, r, -Math.PI / 2, -Math.PI / 2 + a * 2 * Math.PI);
    ctx.closePath();
  } else {
    ctx.rect(box.x, box.y, box.w * a, box.h);
  }
  ctx.clip();
}

// A toggle with no marks of its own: a pill, primary when on, its own colour (or raised) when off.
function drawToggle(e, box, f) {
  const on = (e.value || 0) >= 0.5;
  const h = Math.min(48, box.h, box.w / 2);
  const w = h * 2;
  const x = box.x;
  const y = box.y + (box.h - h) / 2;
  const off = e.color && alphaOf(e.color) > 0 && !sameRgb(e.color, '#FFFFFF') ? e.color : COLORS.raised;
  ctx.fillStyle = on ? COLORS.primary : off;
  ctx.beginPath();
  ctx.roundRect(x, y, w, h, h / 2);
  ctx.fill();
  ctx.fillStyle = COLORS.text;
  ctx.beginPath();
  ctx.arc(on ? x + w - h / 2 : x + h / 2, y + h / 2, h / 2 - 6, 0, 2 * Math.PI);
  ctx.fill();
  if (!f.hasText && e.text) drawText(e.text, { x: x + w + 16, y: box.y, w: Math.max(0, box.w - w - 16), h: box.h }, 30, 'MiddleLeft', COLORS.text);
}

function drawSlider(e, box) {
  drawGraphic(e, box, 0);
  const min = e.min ?? 0;
  const max = e.max ?? 1;
  const t = max > min ? Math.max(0, Math.min(1, ((e.value || 0) - min) / (max - min))) : 0;
  const trackH = 12;
  const y = box.y + (box.h - trackH) / 2;
  ctx.fillStyle = COLORS.raised;
  ctx.beginPath();
  ctx.roundRect(box.x, y, box.w, trackH, trackH / 2);
  ctx.fill();
  ctx.fillStyle = COLORS.primary;
  ctx.beginPath();
  ctx.roundRect(box.x, y, box.w * t, trackH, trackH / 2);
  ctx.fill();
  ctx.beginPath();
  ctx.arc(box.x + box.w * t, box.y + box.h / 2, Math.min(24, box.h / 2), 0, 2 * Math.PI);
  ctx.fill();
}

function drawScrollbar(e, box) {
  drawGraphic(e, box, 0);
  const t = Math.max(0, Math.min(1, e.value || 0));
  ctx.fillStyle = COLORS.raised;
  if (box.h >= box.w) {
    const handle = Math.max(box.w, box.h * 0.2);
    ctx.fillRect(box.x, box.y + (box.h - handle) * (1 - t), box.w, handle);
  } else {
    const handle = Math.max(box.h, box.w * 0.2);
    ctx.fillRect(box.x + (box.w - handle) * t, box.y, handle, box.h);
  }
}

function drawDropdown(e, box, f) {
  if (e.color) drawGraphic(e, box, 16);
  else fillRounded(box, 16, COLORS.surface);
  if (!f.hasText && e.text) drawText(e.text, { x: box.x + 24, y: box.y, w: Math.max(0, box.w - 88), h: box.h }, e.fontSize || 30, 'MiddleLeft', COLORS.text);
  if (!f.hasGraphic) {
    // The arrow that says it opens.
    const s = Math.min(16, box.h / 4);
    const cx = box.x + box.w - 40;
    const cy = box.y + box.h / 2;
    ctx.fillStyle = COLORS.secondary;
    ctx.beginPath();
    ctx.moveTo(cx - s, cy - s / 2);
    ctx.lineTo(cx + s, cy - s / 2);
    ctx.lineTo(cx, cy + s / 2);
    ctx.closePath();
    ctx.fill();
  }
}

function drawInputField(e, box) {
  if (e.color) drawGraphic(e, box, 8);
  else fillRounded(box, 8, COLORS.surface);
  strokeRounded(box, 8, e.focused ? COLORS.primary : COLORS.raised, 2);
  const size = e.fontSize || 30;
  const inner = { x: box.x + 24, y: box.y, w: Math.max(0, box.w - 48), h: box.h };
  ctx.save();
  ctx.beginPath();
  ctx.rect(box.x + 2, box.y + 2, Math.max(0, box.w - 4), Math.max(0, box.h - 4));
  ctx.clip();
  const shown = e.text || '';
  ctx.font = `${size}px ${FONT}`;
  // The caret and the selection as the app keeps them (at the end when it gives none).
  const caret = Math.min(e.caret ?? shown.length, shown.length);
  const from = Math.min(e.selectionStart ?? caret, shown.length);
  const to = Math.min(e.selectionEnd ?? caret, shown.length);
  const caretWidth = ctx.measureText(shown.slice(0, caret)).width;
  let x = inner.x;
  if (shown.length > 0) {
    // One line; when it is wider than the field, the caret (its end, unfocused) stays in view.
    const width = ctx.measureText(shown).width;
    const keep = e.focused ? caretWidth : width;
    x = keep > inner.w ? inner.x + inner.w - keep : inner.x;
    if (e.focused && to > from) {
      const left = x + ctx.measureText(shown.slice(0, from)).width;
      ctx.fillStyle = 'rgba(47, 140, 255, 0.35)'; // the primary colour, light enough for the text over it
      ctx.fillRect(left, box.y + (box.h - size * 1.2) / 2, ctx.measureText(shown.slice(from, to)).width, size * 1.2);
    }
    ctx.fillStyle = COLORS.text;
    ctx.textAlign = 'left';
    ctx.textBaseline = 'middle';
    ctx.fillText(shown, x, box.y + box.h / 2);
  } else if (e.placeholder && !e.focused) {
    ctx.fillStyle = COLORS.secondary;
    ctx.textAlign = 'left';
    ctx.textBaseline = 'middle';
    ctx.fillText(e.placeholder, inner.x, box.y + box.h / 2);
  }
  if (e.focused) {
    ctx.fillStyle = COLORS.primary;
    ctx.fillRect(x + caretWidth + 2, box.y + (box.h - size * 1.1) / 2, 3, size * 1.1);
  }
  ctx.restore();
}

function fillRounded(box, radius, color) {
  ctx.fillStyle = color;
  ctx.beginPath();
  ctx.roundRect(box.x, box.y, box.w, box.h, Math.min(radius, box.w / 2, box.h / 2));
  ctx.fill();
}

function strokeRounded(box, radius, color, width) {
  ctx.strokeStyle = color;
  ctx.lineWidth = width;
  ctx.beginPath();
  const r = Math.min(radius, box.w / 2, box.h / 2);
  ctx.roundRect(box.x + width / 2, box.y + width / 2, Math.max(0, box.w - width), Math.max(0, box.h - width), Math.max(0, r - width / 2));
  ctx.stroke();
}
