// The camera's pictures encoded as JPEG off the page's thread (see camera.js): a canvas's toBlob
// encodes in the page's idle time, which a screen that changes every frame (a take's progress) leaves
// little of, so pictures would wait and be skipped. Each message is a picture as an ImageBitmap, the
// qualities to try and the most bytes a picture may take, numbered; the answer, under its number, is
// its JPEG, or null.

let canvas = null;

onmessage = async event => {
  const { id, bitmap, qualities, most } = event.data;
  try {
    if (!canvas || canvas.width !== bitmap.width || canvas.height !== bitmap.height) canvas = new OffscreenCanvas(bitmap.width, bitmap.height);
    canvas.getContext('2d').drawImage(bitmap, 0, 0);
    bitmap.close();
    for (const quality of qualities) {
      const blob = await canvas.convertToBlob({ type: 'image/jpeg', quality });
      if (blob.size > most) continue;
      const jpeg = await blob.arrayBuffer();
      postMessage({ id, jpeg }, [jpeg]);
      return;
    }
  } catch (error) {
    console.error('cannot encode a camera picture', error);
  }
  postMessage({ id, jpeg: null });
};
