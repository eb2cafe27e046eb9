using System.Collections.Frozen;

namespace Companion.Host.Link;

/// <summary>The parts every page joins, fixed when the first joins, and which of them takes each text type and binary kind (its place; -1 for none).</summary>
internal sealed record PageClaims(IPagePart[] Parts, FrozenDictionary<string, int> Types, int[] Kinds);
