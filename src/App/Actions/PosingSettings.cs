using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Actions;

/// <summary>
/// What the manual editor, the posing lesson and the posing challenge share beyond their layout: the
/// joints of a pose and the move that carries one, the speed a playback sends, the slots added at a
/// time, how near the end a playback stops scrolling, and the play button that opens a while after the
/// last pose is taken.
/// </summary>
public static class PosingSettings
{
    /// <summary>The joints a pose holds, one byte each in a move.</summary>
    public const int JointCount = 24;

    /// <summary>The speed byte a playback sends after each pose's joints.</summary>
    public const byte PlaybackSpeed = 30;

    /// <summary>
    /// The 25-byte move of a pose: each joint's offset on its zero-pose byte, held within a byte (0 for
    /// a joint the pose lacks); then <see cref="PlaybackSpeed"/>.
    /// </summary>
    public static byte[] GetCommandData(int[]? pose, int[] zero)
    {
        var payload = new byte[JointCount + 1];
        for (int j = 0; j < JointCount; j++)
            if (pose is not null && j < pose.Length) payload[j] = PoseBytes.Joint(pose[j], zero[j]);
        payload[JointCount] = PlaybackSpeed;
        return payload;
    }

    /// <summary>Slots are added this many at a time.</summary>
    public const int SlotBatch = 16;

    /// <summary>A playback scrolls the grid to the slot playing only while more than this many slots follow it.</summary>
    public const int ScrollRowsFromEnd = 12;

    /// <summary>Seconds the play button stays disabled once it shows, so the last pose is not played by the tap that took it.</summary>
    public const double PlayButtonDelaySeconds = 4.0;

    /// <summary>
    /// The hint's step once every pose is taken: to tap Play while it takes taps, that it comes on in a
    /// moment while it shows switched off.
    /// </summary>
    public static string PlayHint(Node? button) =>
        button?.GetComponent<Button>() is { Interactable: false } ? "PosingHintPlaySoon" : "PosingHintPlay";

    /// <summary>
    /// Shows the play button disabled and puts the hint's pointer away; <see cref="PlayButtonDelaySeconds"/>
    /// later the button takes taps and <paramref name="opened"/> points the hint at it.
    /// </summary>
    public static IEnumerator DelayedPlayButton(Node? button, Node? pointer, Action opened)
    {
        button?.SetActive(true);
        var play = button?.GetComponent<Button>();
        if (play is not null) play.Interactable = false;
        pointer?.SetActive(false);
        yield return Wait.Seconds(PlayButtonDelaySeconds);
        if (play is not null) play.Interactable = true;
        opened();
    }
}
