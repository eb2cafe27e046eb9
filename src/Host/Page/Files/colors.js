// The app's colours the page draws with where the snapshot names none, and how it reads the
// snapshot's "#RRGGBB" or "#RRGGBBAA" colours.

export const COLORS = {
  background: '#10141C', surface: '#1C2330', raised: '#283244', primary: '#2F8CFF',
  text: '#F2F5FA', secondary: '#9AA6B8',
};

export function alphaOf(color) {
  return color.length >= 9 ? parseInt(color.slice(7, 9), 16) / 255 : 1;
}

export function sameRgb(a, b) {
  return a.slice(0, 7).toUpperCase() === b.slice(0, 7).toUpperCase();
}
