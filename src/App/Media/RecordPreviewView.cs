using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Media;

/// <summary>
/// On a raw image: shows the recorder's camera preview when the camera starts and the last frame when
/// a recording ends, covering its parent at the picture's proportions, and turns by 180 degrees while
/// the phone is held the other way round from when the camera started. It owns what it shows.
/// </summary>
public class RecordPreviewView : Behaviour
{
    public RawImage? mRawImage;
    public RatioFitter? mAspectRatioFitter;

    protected override void Start()
    {
        mRawImage = GetComponent<RawImage>();
        mAspectRatioFitter = GetComponent<RatioFitter>();
        if (mAspectRatioFitter is null)
        {
            mAspectRatioFitter = Node.AddComponent<RatioFitter>();
            mAspectRatioFitter.Mode = AspectMode.EnvelopeParent;
        }
        VideoRecoderManager.OnRecordInitTexture += SetViewTexture;
        VideoRecoderManager.OnRecordEndTexture += SetViewTexture;
        VideoRecoderManager.OrientationChange += Turn;
    }

    protected override void OnDestroy()
    {
        VideoRecoderManager.OnRecordInitTexture -= SetViewTexture;
        VideoRecoderManager.OnRecordEndTexture -= SetViewTexture;
        VideoRecoderManager.OrientationChange -= Turn;
    }

    /// <summary>
    /// Shows the texture, destroying the one it replaces, but never the arriving one nor the one the
    /// recorder's camera still draws into (another preview may have shown it first).
    /// </summary>
    public void SetViewTexture(Texture2D texture)
    {
        if (mRawImage is null) return;
        var old = mRawImage.Texture;
        if (old is not null && !ReferenceEquals(old, texture) && VideoRecoderManager.Instance?.IsCameraTexture(old) != true) old.Destroy();
        mRawImage.Texture = texture;
        if (mAspectRatioFitter is not null && texture.Width > 0 && texture.Height > 0)
            mAspectRatioFitter.AspectRatio = (float)texture.Width / texture.Height;
    }

    private void Turn(bool reversed) =>
        Node.LocalRotation = reversed ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
}
