/*
 * Test component that logs trigger and collision callbacks in the order they arrive, so that a
 * test can run physics steps and then query Events, Count or Kinds.
 */
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>Records the contact callbacks an object receives, stamped with the physics step they came in.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<(string Kind, string Other, int Step)> Events = new();
    public readonly List<Collision> Collisions = new();
    public int Step;

    protected override void OnFixedStep() => Step++;
    protected override void OnTriggerEnter(Collider other) => Events.Add(("enter", other.Name, Step));
    protected override void OnTriggerStay(Collider other) => Events.Add(("stay", other.Name, Step));
    protected override void OnTriggerExit(Collider other) => Events.Add(("exit", other.Name, Step));
    /// <summary>
    /// Adds to both lists, so the n-th "collide" event and the n-th entry of Collisions describe
    /// the same contact.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add(("collide", collision.Collider.Name, Step));
        Collisions.Add(collision);
    }

    /// <summary>
    /// Leaving out the other object's name counts contacts of that kind with anything.
    /// </summary>
    public int Count(string kind, string? other = null) => Events.Count(e => e.Kind == kind && (other == null || e.Other == other));
    public string Kinds => string.Join(",", Events.Select(e => e.Kind));
}
