// Folders planted for the layer table's own test: each names the next as code hides a use.

namespace Companion.Host.Tests.Parts.Planted.Top
{
    /// <summary>Uses a folder under it, in a lambda's closure.</summary>
    public sealed class Screen
    {
        public Func<object> Make(int seed) => () => new Left.Part { Seed = seed };
    }
}

namespace Companion.Host.Tests.Parts.Planted.Left
{
    /// <summary>Uses the folder beside it, in what an async method keeps across its await.</summary>
    public sealed class Part
    {
        public int Seed;

        public async Task<int> TwiceAsync()
        {
            var other = new Right.Part();
            await Task.Yield();
            return other.Twice(Seed);
        }
    }
}

namespace Companion.Host.Tests.Parts.Planted.Right
{
    public sealed class Part
    {
        public int Twice(int value) => 2 * value;
    }
}

namespace Companion.Host.Tests.Parts.Planted.Bottom
{
    /// <summary>Uses the folder on top, in a field's generic argument.</summary>
    public sealed class Store
    {
        public List<Top.Screen> Screens = new();
    }
}
