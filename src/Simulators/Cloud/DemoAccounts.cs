namespace Companion.Simulators.Cloud;

/// <summary>
/// Two accounts a person trying the app can sign in with, one per region's account form: an e-mail
/// address (English region) and an 11-digit phone number (Chinese region). They are test data of the
/// simulated service, made by the host each time it starts the service; the app knows nothing of them.
/// </summary>
public static class DemoAccounts
{
    public const string Email = "demo@example.com";
    public const string Phone = "13800138000";
    public const string Password = "companion1";

    /// <summary>The line the host prints so that a new user knows how to sign in.</summary>
    public const string Line = $"Demo account: sign in as {Email} with password {Password} (Chinese region: {Phone})";

    /// <summary>Adds both accounts to the store, named in its language.</summary>
    public static (CloudUser Email, CloudUser Phone) AddTo(CloudStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        string name = new SampleText("Demo", "演示用户").In(store.Language);
        return (store.AddUser(Email, Password, name), store.AddUser(Phone, Password, name));
    }
}
