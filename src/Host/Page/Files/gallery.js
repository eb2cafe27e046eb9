// The phone's gallery picker, for a picture or video the app asks the gallery for ("gallery", see the
// host's GalleryMessages): the gallery's items, newest first, each with its cover, its date and time to
// the second, a video's length, its album and its whole name, to choose from; Cancel; and a file from the
// computer through the browser's file chooser, which offers the kinds the host takes, sent to the host,
// which takes only a picture or video of the kind asked and of a size it allows. A refusal is said in the
// picker and logged as information: it is an answer, not a fault.

import { on, onClose, send } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { CHINESE, openSheet, sheetButton, sheetMessage } from './sheet.js?token=__TOKEN__';

const TEXTS = CHINESE
  ? {
      image: '选择图片', video: '选择视频', noImage: '相册里没有图片', noVideo: '相册里没有视频',
      computer: '从电脑选择…', cancel: '取消', sending: '正在发送…',
      refused: { type: '这个文件不是应用能用的图片或视频。', size: '这个文件太大了。', closed: '应用已不再等待选择。', failed: '文件没能发送，请再试一次。' },
    }
  : {
      image: 'Choose a picture', video: 'Choose a video', noImage: 'No pictures in the gallery', noVideo: 'No videos in the gallery',
      computer: 'From the computer…', cancel: 'Cancel', sending: 'Sending…',
      refused: { type: 'This file is not a picture or video the app can use.', size: 'This file is too large.', closed: 'The app no longer waits for a choice.', failed: 'The file could not be sent; try again.' },
    };

// The pick shown: its number and its sheet (none while closed).
const picker = { pick: -1, sheet: null };

on('gallery', message => {
  if (message.open) open(message);
  else if ((message.pick >>> 0) === picker.pick) close();
});
onClose(close);

// For tests: whether the picker shows, for which pick, and how many items.
export function report() {
  return { shown: picker.sheet !== null, pick: picker.pick, items: picker.sheet ? picker.sheet.body.querySelectorAll('.gallery-item').length : 0 };
}

function open(m) {
  close();
  const pick = m.pick >>> 0;
  const videos = m.kind === 'video';
  const items = Array.isArray(m.items) ? m.items : [];
  const kinds = Array.isArray(m.kinds) ? m.kinds.map(k => String(k).toLowerCase()) : [];
  const most = Number(m.most) > 0 ? Number(m.most) : Infinity;
  const sheet = openSheet('gallery', videos ? TEXTS.video : TEXTS.image);
  picker.pick = pick;
  picker.sheet = sheet;
  const grid = document.createElement('div');
  grid.className = 'gallery-grid';
  items.forEach((item, place) => grid.append(itemButton(pick, place, item, videos)));
  if (items.length === 0) {
    const none = document.createElement('p');
    none.className = 'gallery-none';
    none.textContent = videos ? TEXTS.noVideo : TEXTS.noImage;
    grid.append(none);
  }
  sheet.body.append(grid);

  const chooser = document.createElement('input');
  chooser.type = 'file';
  chooser.accept = kinds.length > 0 ? kinds.join(',') : videos ? 'video/*' : 'image/*';
  chooser.hidden = true;
  chooser.addEventListener('change', () => {
    if (chooser.files && chooser.files[0]) sendFile(pick, chooser.files[0], kinds, most);
    chooser.value = '';
  });
  sheet.root.append(chooser);
  sheetButton(sheet, TEXTS.cancel, false, () => {
    send({ type: 'galleryPick', pick, cancel: true });
    close();
  });
  sheetButton(sheet, TEXTS.computer, true, () => chooser.click()).classList.add('from-computer');
}

// An item: its cover (the picture, or the video's first moment); when it was written, to the second, in the
// browser's way; a video's length and its album; and its name whole, as takes are named alike.
function itemButton(pick, place, item, videos) {
  const button = document.createElement('button');
  button.type = 'button';
  button.className = 'gallery-item';
  const source = withToken(`/gallery/${pick}/${place}`);
  let cover;
  if (videos) {
    cover = document.createElement('video');
    cover.muted = true;
    cover.preload = 'metadata';
    cover.src = source + '#t=0.5';
  } else {
    cover = document.createElement('img');
    cover.loading = 'lazy';
    cover.alt = '';
    cover.src = source;
  }
  cover.className = 'gallery-cover';
  const time = document.createElement('span');
  time.className = 'gallery-time';
  const date = new Date(item.date);
  time.textContent = isNaN(date) ? '' : date.toLocaleString(navigator.language, { dateStyle: 'medium', timeStyle: 'medium' });
  const detail = document.createElement('span');
  detail.className = 'gallery-detail';
  detail.textContent = [lengthText(item.length), String(item.album || '')].filter(t => t).join(' · ');
  const name = document.createElement('span');
  name.className = 'gallery-name';
  name.textContent = String(item.name || '');
  button.append(cover, time, detail, name);
  button.addEventListener('click', () => {
    send({ type: 'galleryPick', pick, item: place });
    close();
  });
  return button;
}

// A video's length as minutes and seconds ("0:12"); '' for none.
function lengthText(ms) {
  if (!(Number(ms) >= 0)) return '';
  const seconds = Math.round(Number(ms) / 1000);
  return `${Math.floor(seconds / 60)}:${String(seconds % 60).padStart(2, '0')}`;
}

// The file goes to the host, which hands it to the app and closes the picker; a refusal is said here and
// the picker stays. One of a kind or size the host does not take is refused here, unsent.
function sendFile(pick, file, kinds, most) {
  const sheet = picker.sheet;
  const dot = file.name.lastIndexOf('.');
  const kind = dot >= 0 ? file.name.slice(dot).toLowerCase() : '';
  if (kinds.length > 0 && !kinds.includes(kind)) return refuse(sheet, 'type');
  if (file.size > most) return refuse(sheet, 'size');
  sheetMessage(sheet, TEXTS.sending);
  const address = `${withToken(`/gallery/${pick}/file`)}&name=${encodeURIComponent(file.name)}`;
  fetch(address, { method: 'POST', body: file, headers: { 'Content-Type': file.type || 'application/octet-stream' } })
    .then(response => response.json().catch(() => ({ refused: 'failed' })))
    .then(answer => {
      if (picker.sheet !== sheet) return;
      if (answer.picked) close();
      else refuse(sheet, answer.refused);
    }, () => {
      if (picker.sheet === sheet) sheetMessage(sheet, TEXTS.refused.failed);
    });
}

function refuse(sheet, why) {
  const refused = Object.hasOwn(TEXTS.refused, why) ? why : 'failed';
  console.info('gallery: the file from the computer was refused:', refused);
  sheetMessage(sheet, TEXTS.refused[refused]);
}

function close() {
  if (picker.sheet) picker.sheet.close();
  picker.sheet = null;
  picker.pick = -1;
}
