namespace Companion; internal static class AppAssembly { }
