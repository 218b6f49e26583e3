/*
 * Holds one empty test, which passes whenever the test assembly runs.
 */
namespace Desktop.Tests;
public class Smoke { [Fact] public void Nothing() { } }
