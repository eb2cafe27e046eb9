// The user's camera and microphone, lent to the app while it asks for them: what both share.
//
// The host asks in text messages: {"type":"camera","start":n,"on":true,"width":640,"height":480,"rate":30,"texture":17}
// (the app's texture the pictures go into) and {"type":"microphone","start":n,"on":true,"rate":16000},
// and "on":false to stop. The page answers in binary messages (see the host's LendingMessages): the kind
// (2 the camera, 3 the microphone), what it says (0 a picture or samples, 1 refused, 2 no such
// device, 3 failed, 4 asking the browser, which may ask the user first; a photo's viewfinder also 5
// closed without a photo, 6 shown), 2 bytes 0, the start it answers; then the camera's capture time
// and JPEG, or the microphone's rate and 16-bit samples.

export const ANSWER = { data: 0, refused: 1, missing: 2, failed: 3, asking: 4, cancelled: 5, shown: 6 };
// What a device's `source` says after each answer other than data.
export const SOURCE_OF_ANSWER = ['', 'refused', 'none', 'failed'];

// An answer's bytes with its header written up to the start; the rest is the device's to fill.
export function answerHeader(kind, what, start, size) {
  const bytes = new Uint8Array(size);
  const view = new DataView(bytes.buffer);
  view.setUint8(0, kind);
  view.setUint8(1, what);
  view.setUint32(4, start, true);
  return { bytes, view };
}

// The answer for the browser's refusal or failure to lend a device.
export function answerOf(error) {
  const name = error && error.name;
  if (name === 'NotAllowedError' || name === 'SecurityError') return ANSWER.refused;
  if (name === 'NotFoundError' || name === 'OverconstrainedError') return ANSWER.missing;
  return ANSWER.failed;
}

// The browser's stream for the constraints (it may ask the user first).
export function askMedia(constraints) {
  if (!navigator.mediaDevices || !navigator.mediaDevices.getUserMedia) return Promise.reject(new DOMException('no media devices', 'NotFoundError'));
  return navigator.mediaDevices.getUserMedia(constraints);
}

export function stopTracks(stream) {
  if (stream) for (const track of stream.getTracks()) track.stop();
}
