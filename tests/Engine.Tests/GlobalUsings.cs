// The engine's own log and random source win over the framework's classes of the same name.
global using Debug = Zandoria.Engine.Core.Debug;
global using Random = Zandoria.Engine.Core.Random;
global using Xunit;
