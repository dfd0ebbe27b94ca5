// Test namespaces start with Vexmoor.Tests: under Vexmoor.Game.* the name "Game" would mean the namespace, not the state machine.
global using States = Vexmoor.Game.States;
global using Bonus = Vexmoor.Game.Bonus;
