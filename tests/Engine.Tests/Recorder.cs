/*
 * Appends a labelled line for each lifecycle hook to one list, so tests can compare hook order
 * across several objects.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Writes every hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries stay from one test to the next until cleared.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "r";

    void Note(string hook) => Journal.Add(label + "." + hook);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
