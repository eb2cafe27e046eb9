// The page is the phone for what the app asks of its device: an address the app opens opens in a
// new tab, and a text it shares goes on the clipboard, each with a short note on the page.

import { on } from './channel.js?token=__TOKEN__';
import { CHINESE } from './sheet.js?token=__TOKEN__';

// It speaks the browser's language, as a phone's own sheets do.
const DEVICE_TEXTS = CHINESE
  ? { copied: '已复制到剪贴板', notCopied: '浏览器未允许写入剪贴板，请手动复制：', blocked: '浏览器拦截了新标签页，点此打开：' }
  : { copied: 'Copied to the clipboard', notCopied: 'The browser did not let the page copy; copy it yourself:', blocked: 'The browser kept the new tab from opening; open it here:' };
const NOTICE_SECONDS = 6;
const notice = document.getElementById('notice');
let noticeTimer = 0;

on('open', message => openAddress(message.url));
on('share', message => copyShared(message.text));

// Only an http or https address opens, in a tab of its own that cannot reach back to this page.
function openAddress(url) {
  let address;
  try { address = new URL(url); } catch { return; }
  if (address.protocol !== 'http:' && address.protocol !== 'https:') return;
  const tab = window.open('', '_blank');
  if (tab) {
    tab.opener = null;
    tab.location.href = address.href;
    return;
  }
  showNotice(DEVICE_TEXTS.blocked, address.href);
}

function copyShared(text) {
  if (typeof text !== 'string' || text.length === 0) return;
  const failed = () => showNotice(DEVICE_TEXTS.notCopied, null, text);
  if (!navigator.clipboard) { failed(); return; }
  navigator.clipboard.writeText(text).then(() => showNotice(DEVICE_TEXTS.copied), failed);
}

// A line over the screen for a few seconds: a text, then a link or a text to select.
function showNotice(text, link, detail) {
  notice.replaceChildren(document.createTextNode(text));
  if (link) {
    const a = document.createElement('a');
    a.href = link;
    a.target = '_blank';
    a.rel = 'noopener noreferrer';
    a.textContent = link;
    a.addEventListener('click', hideNotice);
    notice.append(' ', a);
  } else if (detail) {
    const span = document.createElement('span');
    span.className = 'detail';
    span.textContent = detail;
    notice.append(' ', span);
  }
  notice.classList.add('shown');
  clearTimeout(noticeTimer);
  noticeTimer = setTimeout(hideNotice, NOTICE_SECONDS * 1000);
}

function hideNotice() {
  notice.classList.remove('shown');
}
