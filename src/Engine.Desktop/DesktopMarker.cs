/*
 * Declares an empty static class, which typeof can name but nothing can instantiate.
 */
namespace Engine.Desktop;

internal static class DesktopMarker;
