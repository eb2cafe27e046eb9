// The app's video players, drawn from video elements that the page keeps to the app's time. A
// video's pictures and sound never cross the socket: its element fetches the file from the host.

import { on } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { alphaOf } from './colors.js?token=__TOKEN__';
import { ctx, scheduleElements } from './screen.js?token=__TOKEN__';
import { soundIsOn, onSoundChange } from './sound.js?token=__TOKEN__';

// The app is the clock: the loop time of the last frame, moved on by the page's own clock since.
const appClock = { time: 0, at: 0 };
// How far a playing element may run from the app's time before it is set back to it, in seconds.
const VIDEO_DRIFT = 0.25;
// A still one shows the picture of the app's time itself (the last at the end), not one near it.
const STILL_DRIFT = 0.01;
// How often each element is brought back to the app's player, between frames too.
const FOLLOW_MS = 250;
const videos = new Map();

on('frame', message => {
  if (!message.ui) return;
  if (typeof message.clock === 'number') setAppClock(message.clock);
  syncVideos(message.ui);
});

onSoundChange(on => {
  for (const v of videos.values()) v.el.muted = !on;
});

// Only while there are players: a page with none wakes for nothing.
let followTimer = 0;

function followWhileKept() {
  if (videos.size > 0 && !followTimer) followTimer = setInterval(() => { for (const v of videos.values()) follow(v); }, FOLLOW_MS);
  else if (videos.size === 0 && followTimer) {
    clearInterval(followTimer);
    followTimer = 0;
  }
}

function setAppClock(time) {
  appClock.time = time;
  appClock.at = performance.now();
}

function appTime() {
  return appClock.time + (performance.now() - appClock.at) / 1000;
}

// One element per image that shows a video, whether on screen now or not (a slot swiped in next
// is ready); elements whose image left the snapshot are let go.
function syncVideos(ui) {
  const seen = new Set();
  for (const e of ui.elements) {
    if (!e.video) continue;
    seen.add(e.path);
    keepVideo(e.path, e.video);
  }
  for (const [path, v] of videos) if (!seen.has(path)) dropVideo(path, v);
  followWhileKept();
}

function keepVideo(path, want) {
  let v = videos.get(path);
  if (!v) {
    const el = document.createElement('video');
    el.preload = 'auto';
    el.playsInline = true;
    el.muted = !soundIsOn();
    const drawAgain = () => scheduleElements(e => e.path === path);
    el.addEventListener('loadeddata', () => { follow(v); drawAgain(); });
    el.addEventListener('playing', drawAgain);
    // A still video's picture changes only when it has moved to the time it was given.
    el.addEventListener('seeked', drawAgain);
    v = { path, el, source: 0, want, drawn: 0, pictureDrawn: -1 };
    videos.set(path, v);
  }
  if (v.source !== want.source) {
    v.source = want.source;
    v.el.src = withToken(`/video/${want.source}`);
  }
  v.want = want;
  follow(v);
}

function dropVideo(path, v) {
  videos.delete(path);
  v.el.pause();
  v.el.removeAttribute('src');
  v.el.load();
}

// Where the app's player stands now, within the element's length.
function wantedTime(v) {
  const w = v.want;
  let t = w.playing ? w.time + (appTime() - w.at) * w.speed : w.time;
  const d = v.el.duration;
  if (Number.isFinite(d) && d > 0) t = w.loop ? t % d : Math.min(t, d);
  return Math.max(0, t);
}

// The element follows the app's player: playing or not, its speed and loop, and its time once it
// drifts too far. It reports nothing back: the app reads the file's length and readiness itself.
function follow(v) {
  const el = v.el;
  const w = v.want;
  if (el.playbackRate !== w.speed) el.playbackRate = w.speed;
  el.loop = !!w.loop;
  if (el.readyState < 1) return;
  const t = wantedTime(v);
  const atEnd = !w.loop && Number.isFinite(el.duration) && t >= el.duration;
  const moving = w.playing && !atEnd;
  if (!el.seeking && Math.abs(el.currentTime - t) > (moving ? VIDEO_DRIFT : STILL_DRIFT)) el.currentTime = t;
  if (moving) {
    if (el.paused) playVideo(el);
  } else if (!el.paused) {
    el.pause();
  }
}

// Sound needs a gesture first: until then a video plays without it.
function playVideo(el) {
  el.play().catch(error => {
    if (error && error.name === 'NotAllowedError' && !el.muted) {
      el.muted = true;
      el.play().catch(() => {});
    }
  });
}

// While an element's video plays the page draws it as it moves on (see hasNewPicture).
export function videoPlaying(e) {
  const v = videos.get(e.path);
  return !!v && !v.el.paused;
}

// Whether a playing element's video has moved on a picture's time since it was drawn: a 30th of a
// second of its time, the most pictures a second the app's videos have. The display's rate is twice
// that; drawing each of its frames cost the canvas's commit and compositing for no new picture.
export function hasNewPicture(e) {
  const v = videos.get(e.path);
  return !!v && !v.el.paused && pictureOf(v.el) !== v.pictureDrawn;
}

const PICTURES_A_SECOND = 30;

function pictureOf(el) {
  return Math.floor(el.currentTime * PICTURES_A_SECOND);
}

// The element's video once it has a picture to show; null before.
export function videoOf(e) {
  const v = videos.get(e.path);
  return v && v.el.readyState >= 2 && v.el.videoWidth ? v : null;
}

// The video's picture fitted into the image's box as the player's scale mode says.
export function drawVideo(v, e, box) {
  const fit = e.video.fit;
  const vw = v.el.videoWidth;
  const vh = v.el.videoHeight;
  let w = box.w;
  let h = box.h;
  if (fit === 'ScaleToFit' || fit === 'ScaleAndCrop') {
    const k = fit === 'ScaleToFit' ? Math.min(box.w / vw, box.h / vh) : Math.max(box.w / vw, box.h / vh);
    w = vw * k;
    h = vh * k;
  }
  ctx.save();
  ctx.globalAlpha *= e.color ? alphaOf(e.color) : 1;
  ctx.beginPath();
  ctx.rect(box.x, box.y, box.w, box.h);
  ctx.clip();
  ctx.drawImage(v.el, box.x + (box.w - w) / 2, box.y + (box.h - h) / 2, w, h);
  ctx.restore();
  v.drawn++;
  v.pictureDrawn = pictureOf(v.el);
}

// For tests: the videos the page draws, as their elements stand.
export function report() {
  return [...videos].map(([element, v]) => ({
    element, source: v.el.currentSrc || v.el.src, playing: !v.el.paused, time: v.el.currentTime, drawn: v.drawn,
  }));
}
