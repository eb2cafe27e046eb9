// The app's screen in the browser: draws the UI snapshots the host pushes over a WebSocket and sends
// pointer and keyboard input back. Nothing of the app's behaviour lives here: hit testing, drags and
// edits happen in the app; this page only draws what it is sent.
//
// This is the page's entry. Each part is a module that registers with the socket (channel.js) for
// the messages it takes and keeps its own state; this file brings them in, starts them, and shows
// how the connection stands.

import { connect, onOpen, onClose } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { schedule } from './screen.js?token=__TOKEN__';
import './draw.js?token=__TOKEN__';
import { loadFont } from './text.js?token=__TOKEN__';
import './pictures.js?token=__TOKEN__';
import './videos.js?token=__TOKEN__';
import { startSound } from './sound.js?token=__TOKEN__';
import './camera.js?token=__TOKEN__';
import './viewfinder.js?token=__TOKEN__';
import './microphone.js?token=__TOKEN__';
import './device.js?token=__TOKEN__';
import './gallery.js?token=__TOKEN__';
import './robot-panel.js?token=__TOKEN__';
import './input.js?token=__TOKEN__';
import './hooks.js?token=__TOKEN__';

const statusBar = document.getElementById('status');

onOpen(() => showStatus(''));
onClose(appStopped => {
  showStatus(appStopped ? 'The app has stopped.' : 'The app is not reachable; trying again…');
});

function showStatus(text) {
  statusBar.textContent = text;
  statusBar.classList.toggle('shown', text.length > 0);
}

schedule();
loadFont();
startSound();
connect(`ws://${location.host}${withToken('/socket')}`);
