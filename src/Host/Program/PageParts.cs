using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Host.Robot;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Simulators.Robot;

namespace Companion.Host.Program;

/// <summary>
/// The parts of the page on the host's side, made in one place: those the app is handed as its
/// devices (<see cref="Devices"/>: the phone's ways to open an address and share a text, the gallery,
/// the camera and microphone the page's browser lends), the sound, the screen's frames, and the robot
/// panel once the app's loop can take its moves. <see cref="Register"/> adds them to the link in the
/// order each page's socket joins them; a part that claims a type or kind another has fails there, at start.
/// </summary>
public sealed class PageParts
{
    /// <param name="gallery">The gallery's folder; its picks are the user's to choose in the page.</param>
    public PageParts(FolderGallery gallery)
    {
        Gallery = new PageGallery(gallery, Console.WriteLine);
        // The page films the camera's texture itself, and the others are sent its pictures.
        Frames = new FramePublisher(new FilmedPictures([Camera.Filming]));
    }

    public PageLink Link { get; } = new();
    public PageDevice Phone { get; } = new(Console.WriteLine);
    public PageGallery Gallery { get; }
    public PageSound Sound { get; } = new();

    // The page's browser lends its camera and microphone; the stand-ins serve where it cannot.
    public PageCamera Camera { get; } = new(new GeneratedCamera());
    public PageMicrophone Microphone { get; } = new(new StandInMicrophone());

    /// <summary>The page's snapshot at the end of each frame, and the filmed textures' pictures.</summary>
    public FramePublisher Frames { get; }

    /// <summary>The parts' devices, as the app calls them (the video writer is the encoder's).</summary>
    public PhoneDevices Devices => new()
    {
        Gallery = Gallery,
        Camera = Camera,
        Microphone = Microphone,
        UrlLauncher = Phone.OpenUrl,
        ShareSheet = Phone.Share,
    };

    /// <summary>The requests of the parts' own that the page server answers: the gallery's covers and files from the computer.</summary>
    public IReadOnlyList<PageRoute> Routes => [new PageRoute(PageGallery.RequestPath, Gallery.ServeAsync, TakesBodies: true)];

    /// <summary>
    /// Registers the parts on the link, before the page server starts, in this order. Hands on the robot
    /// only where the robot is the simulated one (<paramref name="robot"/>), its moves posted to the
    /// loop; first, as its offer is a page's first message.
    /// </summary>
    public PageLink Register(SimulatedRobot? robot, Func<Action, bool> postToLoop)
    {
        if (robot is not null) Link.Add(new RobotPanel(robot, postToLoop));
        Link.Add(Phone);
        Link.Add(Gallery);
        Link.Add(Sound);
        Link.Add(Camera);
        Link.Add(Microphone);
        Link.Add(Frames.Pictures);
        return Link;
    }
}
