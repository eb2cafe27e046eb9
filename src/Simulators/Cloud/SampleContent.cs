namespace Companion.Simulators.Cloud;

/// <summary>
/// Everything a service starts with for a person trying the app, in the service's language: the demo
/// accounts, the community (the demo accounts as its viewers), the courses (every one but the last in
/// class for the demo phone account), the official actions and the challenge's records.
/// </summary>
public static class SampleContent
{
    /// <summary>Fills the service, its files in <paramref name="filesFolder"/>; the demo accounts.</summary>
    public static (CloudUser Email, CloudUser Phone) AddTo(SimulatedCloud cloud, string filesFolder)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var (demoEmail, demoPhone) = DemoAccounts.AddTo(cloud.Store);
        CommunitySeed.AddTo(cloud, filesFolder, CommunitySeed.DefaultVideos, demoEmail, demoPhone);
        CourseSeed.AddTo(cloud, filesFolder, demoPhone);
        OfficialSeed.AddTo(cloud);
        GameSeed.AddTo(cloud.Store, demoEmail, demoPhone);
        return (demoEmail, demoPhone);
    }
}
