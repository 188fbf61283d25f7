/*
 * Declares one static class with no members, so it can't be instantiated or inherited.
 */
namespace Quillon.Orvane;
internal static class Placeholder;
