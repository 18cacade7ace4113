/// <summary>
/// The compile constant of editor builds. Code compiled with <c>GAMECORE_EDITOR</c> defined (in its project's
/// <c>DefineConstants</c>, or by <c>#define GAMECORE_EDITOR</c> at the top of a file) keeps its calls to
/// <see cref="EL"/> and <c>ThreadingUtility.AssertMainThread</c>; code compiled without it drops those calls
/// and the evaluation of their arguments. The decision is made where the call is compiled, not in this module.
/// </summary>
internal static class EditorBuild
{
    public const string Symbol = "GAMECORE_EDITOR";
}
