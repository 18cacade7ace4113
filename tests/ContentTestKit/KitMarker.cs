/*
 * Declares an empty internal static class with no members and no state.
 */
namespace ContentTestKit;

internal static class KitMarker;
