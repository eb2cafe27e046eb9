// Texts as the app lays them out: drawn with the font it measures with, broken into lines where it
// broke them (or as it would), and rich texts' colours made to read on what is behind them.

import { withToken } from './address.js?token=__TOKEN__';
import { COLORS, alphaOf } from './colors.js?token=__TOKEN__';
import { ctx, frame, schedule } from './screen.js?token=__TOKEN__';

// The app measures every text with one font, which the host serves: drawn with that font, a text
// takes the room the app gave it. Should it not load, the same font installed, then the list.
const SERVED_FONT = 'Companion Text';
export const FONT = `"${SERVED_FONT}", "WenQuanYi Micro Hei", "Noto Sans CJK SC", "Source Han Sans SC", "Microsoft YaHei", "PingFang SC", sans-serif`;
// The app sends its line height with every frame; this is its measure without the font.
const LINE_HEIGHT = 1.2;

// 'loading', 'loaded' or 'failed'.
export let fontState = 'loading';

// ---- the font -----------------------------------------------------------------------------------

export function loadFont() {
  const face = new FontFace(SERVED_FONT, `url(${withToken('/font')})`);
  face.load().then(loaded => {
    document.fonts.add(loaded);
    fontState = 'loaded';
    schedule();
  }, () => {
    fontState = 'failed';
  });
}

// ---- lines --------------------------------------------------------------------------------------

// A text's lines as the app broke them: at the starts it sends, else at its own line ends only.
export function appLines(e) {
  const text = e.text || '';
  if (!e.breaks || !e.breaks.length) return text.split('\n').map(line => line.replace(/\r/g, ''));
  const lines = [];
  let from = 0;
  for (const start of [...e.breaks, text.length]) {
    lines.push(text.slice(from, start).replace(/[\r\n]/g, '').replace(/[ \t]+$/, ''));
    from = start;
  }
  return lines;
}

function isWide(code) {
  return code >= 0x10000
    || (code >= 0x1100 && code <= 0x115F)
    || (code >= 0x2E80 && code <= 0x303E)
    || (code >= 0x3041 && code <= 0x33FF)
    || (code >= 0x3400 && code <= 0x4DBF)
    || (code >= 0x4E00 && code <= 0x9FFF)
    || (code >= 0xA000 && code <= 0xA4CF)
    || (code >= 0xAC00 && code <= 0xD7A3)
    || (code >= 0xF900 && code <= 0xFAFF)
    || (code >= 0xFE30 && code <= 0xFE4F)
    || (code >= 0xFF00 && code <= 0xFF60)
    || (code >= 0xFFE0 && code <= 0xFFE6);
}

// Closing punctuation never starts a line, an opening bracket never ends one: the app's lists.
const CLOSING = new Set(')]},.:;!?%’”›»…‥‰℃°′″・、。〉》」』】〕〗〙〛〞〟，．：；！？）］｝｠｡｣､･％');
const OPENING = new Set('([{‘“‹«〈《「『【〔〖〘〚〝（［｛｟｢');

// Whether a line may break between two characters with no space between them, as the app decides.
function breaksBetween(before, after) {
  return (isWide(before.codePointAt(0)) || isWide(after.codePointAt(0))) && !CLOSING.has(after) && !OPENING.has(before);
}

// Lines of a text within a width, broken as the app measures: after spaces and around full-width
// characters (punctuation kept with its neighbour), inside a word only when the word alone is wider
// than the line.
export function wrap(text, width) {
  const lines = [];
  for (const paragraph of text.replace(/\r/g, '').split('\n')) {
    const tokens = [];
    let word = '';
    let last = '';
    for (const ch of paragraph) {
      if (ch === ' ' || ch === '\t') {
        tokens.push(word + ch);
        word = '';
      } else {
        if (word && breaksBetween(last, ch)) {
          tokens.push(word);
          word = '';
        }
        word += ch;
      }
      last = ch;
    }
    if (word) tokens.push(word);
    let line = '';
    for (const t of tokens) {
      if (!line) {
        line = t;
      } else if (ctx.measureText(line + t.trimEnd()).width <= width + 0.5) {
        line += t;
      } else {
        lines.push(line.trimEnd());
        line = t;
      }
      // A word wider than the line alone breaks inside.
      while (ctx.measureText(line.trimEnd()).width > width + 0.5 && [...line.trimEnd()].length > 1) {
        const chars = [...line];
        let cut = chars.length - 1;
        while (cut > 1 && ctx.measureText(chars.slice(0, cut).join('')).width > width + 0.5) cut--;
        lines.push(chars.slice(0, cut).join(''));
        line = chars.slice(cut).join('');
      }
    }
    lines.push(line.trimEnd());
  }
  return lines;
}

// ---- drawing ------------------------------------------------------------------------------------

// `lines`, when given, are the app's; otherwise the page wraps the text within the box itself.
export function drawText(text, box, size, alignment, color, lines) {
  if (!text) return;
  ctx.font = `${size}px ${FONT}`;
  ctx.fillStyle = color;
  ctx.textBaseline = 'middle';
  if (!lines) lines = wrap(text, box.w);
  const lineHeight = size * ((frame.ui && frame.ui.lineHeight) || LINE_HEIGHT);
  const total = lines.length * lineHeight;
  let top;
  if (alignment.startsWith('Upper')) top = box.y;
  else if (alignment.startsWith('Lower')) top = box.y + box.h - total;
  else top = box.y + (box.h - total) / 2;
  let x;
  if (alignment.endsWith('Center')) {
    ctx.textAlign = 'center';
    x = box.x + box.w / 2;
  } else if (alignment.endsWith('Right')) {
    ctx.textAlign = 'right';
    x = box.x + box.w;
  } else {
    ctx.textAlign = 'left';
    x = box.x;
  }
  for (let i = 0; i < lines.length; i++) ctx.fillText(lines[i], x, top + lineHeight * (i + 0.5));
}

// Rich text: <color=#rrggbb>...</color> colours its span; other tags are left out of the drawing.
function parseRich(text, color) {
  const runs = [];
  const stack = [color];
  const re = /<color=("?)(#[0-9a-fA-F]{6,8}|[a-z]+)\1>|<\/color>|<\/?(b|i|size(=[^>]*)?)>/g;
  let at = 0, m;
  while ((m = re.exec(text)) !== null) {
    if (m.index > at) runs.push({ text: text.slice(at, m.index), color: stack[stack.length - 1] });
    if (m[0].startsWith('<color=')) stack.push(m[2].length === 9 ? m[2].slice(0, 7) : m[2]);
    else if (m[0] === '</color>' && stack.length > 1) stack.pop();
    at = m.index + m[0].length;
  }
  if (at < text.length) runs.push({ text: text.slice(at), color: stack[stack.length - 1] });
  return runs;
}

export function drawRichText(text, box, size, alignment, color, ground) {
  const needed = size >= 36 ? 3 : 4.5;
  const runs = parseRich(text, color).map(r => r.color === color ? r : { text: r.text, color: readable(r.color, ground, needed) });
  const plain = runs.map(r => r.text).join('');
  if (!plain) return;
  const colors = [];
  for (const r of runs) for (let i = 0; i < r.text.length; i++) colors.push(r.color);
  ctx.font = `${size}px ${FONT}`;
  ctx.textBaseline = 'middle';
  ctx.textAlign = 'left';
  const lines = wrap(plain, box.w);
  const lineHeight = size * LINE_HEIGHT;
  const total = lines.length * lineHeight;
  let top;
  if (alignment.startsWith('Upper')) top = box.y;
  else if (alignment.startsWith('Lower')) top = box.y + box.h - total;
  else top = box.y + (box.h - total) / 2;
  let cursor = 0;
  for (let i = 0; i < lines.length; i++) {
    const line = lines[i];
    const start = Math.max(cursor, plain.indexOf(line, cursor));
    cursor = start + line.length;
    const width = ctx.measureText(line).width;
    let x = alignment.endsWith('Center') ? box.x + (box.w - width) / 2 : alignment.endsWith('Right') ? box.x + box.w - width : box.x;
    let j = 0;
    while (j < line.length) {
      const c = colors[start + j] || color;
      let k = j + 1;
      while (k < line.length && (colors[start + k] || color) === c) k++;
      const piece = line.slice(j, k);
      ctx.fillStyle = c;
      ctx.fillText(piece, x, top + lineHeight * (i + 0.5));
      x += ctx.measureText(piece).width;
      j = k;
    }
  }
}

// ---- contrast: a content colour that does not read on what is behind it is made to --------------

// The plain fill drawn last under an element's middle: what its text is read against.
export function groundOf(elements, index) {
  const e = elements[index];
  const cx = e.x + e.width / 2;
  const cy = e.y + e.height / 2;
  for (let j = index - 1; j >= 0; j--) {
    const o = elements[j];
    if (!o.visible || o.kind === 'Text' || !o.color || alphaOf(o.color) < 0.5 || o.textureId) continue;
    if (cx < o.x || cx > o.x + o.width || cy < o.y || cy > o.y + o.height) continue;
    return o.color.slice(0, 7);
  }
  return COLORS.background;
}

function channels(hex) {
  return [1, 3, 5].map(i => parseInt(hex.slice(i, i + 2), 16));
}

function luminance(hex) {
  const c = channels(hex).map(v => v / 255).map(v => (v <= 0.04045 ? v / 12.92 : Math.pow((v + 0.055) / 1.055, 2.4)));
  return 0.2126 * c[0] + 0.7152 * c[1] + 0.0722 * c[2];
}

export function contrast(a, b) {
  const la = luminance(a);
  const lb = luminance(b);
  return (Math.max(la, lb) + 0.05) / (Math.min(la, lb) + 0.05);
}

// A colour named by content ("#0000ff", "green"), lightened on a dark ground or darkened on a light
// one in small steps until it reaches the contrast a text needs there.
export function readable(color, ground, needed) {
  let hex = color;
  if (!/^#[0-9a-fA-F]{6}$/.test(hex)) {
    ctx.fillStyle = '#000000';
    ctx.fillStyle = color;
    hex = ctx.fillStyle;
    if (!/^#[0-9a-fA-F]{6}$/.test(hex)) return color;
  }
  if (contrast(hex, ground) >= needed) return hex;
  const toward = luminance(ground) < 0.18 ? 255 : 0;
  const rgb = channels(hex);
  for (let step = 1; step <= 20; step++) {
    const t = step / 20;
    const mixed = '#' + rgb.map(v => Math.round(v + (toward - v) * t).toString(16).padStart(2, '0')).join('');
    if (contrast(mixed, ground) >= needed) return mixed;
  }
  return toward ? '#ffffff' : '#000000';
}
