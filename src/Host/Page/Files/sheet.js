// A sheet the page shows as the phone's own (the gallery's picker, the camera's viewfinder): a panel
// over the app's screen on a dimming layer that keeps the app's screen from taps, with a title, its
// content and a row of buttons at the bottom, the confirming one at the right. Its texts are in the
// browser's language, as a phone's own sheets are.

export const CHINESE = (navigator.language || '').toLowerCase().startsWith('zh');

// A new sheet of that id, shown; `close()` removes it. One of an id at a time.
export function openSheet(id, title) {
  document.getElementById(id)?.remove();
  const root = document.createElement('div');
  root.id = id;
  root.className = 'sheet';
  const panel = document.createElement('div');
  panel.className = 'sheet-panel';
  panel.setAttribute('role', 'dialog');
  panel.setAttribute('aria-label', title);
  const heading = document.createElement('h2');
  heading.textContent = title;
  const body = document.createElement('div');
  body.className = 'sheet-body';
  const buttons = document.createElement('div');
  buttons.className = 'sheet-buttons';
  panel.append(heading, body, buttons);
  root.append(panel);
  document.body.append(root);
  return { root, body, buttons, close: () => root.remove() };
}

// A button in the sheet's row; a primary one confirms.
export function sheetButton(sheet, text, primary, onClick) {
  const button = document.createElement('button');
  button.type = 'button';
  button.textContent = text;
  if (primary) button.classList.add('primary');
  button.addEventListener('click', onClick);
  sheet.buttons.append(button);
  return button;
}

// A short line in the sheet, above its buttons, that replaces the one before (a refusal, what failed).
export function sheetMessage(sheet, text) {
  let line = sheet.root.querySelector('.sheet-message');
  if (!line) {
    line = document.createElement('p');
    line.className = 'sheet-message';
    line.setAttribute('role', 'status');
    sheet.buttons.before(line);
  }
  line.textContent = text;
}
