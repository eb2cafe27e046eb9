/*
 * Turns the command line into the scene the app starts in: Parse walks the arguments once and
 * returns filled options, or null with a message that the caller prints above Usage.
 */
using Companion.Scenes;

namespace Companion.Host;

/// <summary>The host's command line.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Stands when no --region is given; with several, the last one wins.
    /// </summary>
    public string StartScene = SceneNames.MultiLogin;

    public const string Usage = "usage: Companion.Host [--region english|chinese]";

    public static HostOptions? Parse(string[] args, out string error)
    {
        var o = new HostOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's i++ steps past it: for "--region zh" i goes 0,
            // 1, then 2. With no value left i stays, so the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--region":
                        var region = Next().ToLowerInvariant();
                        o.StartScene = region switch
                        {
                            "english" or "en" => SceneNames.MultiLogin,
                            "chinese" or "zh" or "cn" => SceneNames.ChineseLogin,
                            _ => throw new ArgumentException($"unknown region '{region}'"),
                        };
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (ArgumentException e)
            {
                // Every throw above lands here, so the first bad argument ends parsing.
                error = e.Message;
                return null;
            }
        }
        return o;
    }
}
