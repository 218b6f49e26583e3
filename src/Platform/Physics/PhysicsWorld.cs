namespace Platform;

/// <summary>2D physics of one game. (Placeholder until the physics layer lands.)</summary>
public sealed class PhysicsWorld
{
    private readonly Game game;

    internal PhysicsWorld(Game game) => this.game = game;

    internal void NotifyMoved(Node node) { }

    internal void Simulate(float deltaTime) { _ = game; }
}
