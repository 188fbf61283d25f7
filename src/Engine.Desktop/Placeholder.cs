/*
 * Declares an empty static class with no members or behaviour.
 */
namespace Quillon.Orvane.Engine.Desktop;
internal static class Placeholder;
