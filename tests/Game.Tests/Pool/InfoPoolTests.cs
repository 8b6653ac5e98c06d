/*
 * Pins down the rules of the registry that maps names to provider delegates: the last provider
 * wins, a name is given up for the delegate that is stored, and a missing name and a wrong type
 * raise different errors. A fixture is opened before the registry is used, and a new one starts it
 * empty.
 */
using Zandoria.Game.Pool;

namespace Zandoria.Game.Tests.Pool;

public class InfoPoolTests
{
    [Fact]
    public void TheLastProviderUnderANameWins()
    {
        using var f = new GameFixture();
        InfoPool.Provide("speed", () => 1f);
        InfoPool.Provide("speed", () => 2f);
        Assert.Equal(2f, InfoPool.Request<float>("speed"));
    }

    [Fact]
    public void OnlyTheStoredProviderCanTakeItsNameBack()
    {
        using var f = new GameFixture();
        // Both delegates are kept in variables because taking back compares the provider itself,
        // not the name alone.
        Func<int> mine = () => 7, other = () => 8;
        InfoPool.Provide("count", mine);
        InfoPool.Unprovide("count", other);
        Assert.Equal(7, InfoPool.Request<int>("count"));
        InfoPool.Unprovide("count", mine);
        Assert.Throws<InfoPool.RequestedItemNotProvidedException>(() => InfoPool.Request<int>("count"));
    }

    [Fact]
    public void ANameNobodyProvidesRaisesTheRegistrysErrorAndAnotherTypeACastError()
    {
        using var f = new GameFixture();
        var e = Assert.Throws<InfoPool.RequestedItemNotProvidedException>(() => InfoPool.Request<float>("nothing"));
        Assert.Equal("The item with the given name has not been provided by anyone", e.Message);
        InfoPool.Provide("name", () => "text");
        // The stored string cannot be cast to float, but it passes as object below.
        Assert.Throws<InvalidCastException>(() => InfoPool.Request<float>("name"));
        Assert.Equal("text", InfoPool.Request<object>("name"));
    }

    [Fact]
    public void EachSceneStartsWithAnEmptyRegistry()
    {
        // The first fixture is disposed at the end of this statement, before the second is made.
        using (var first = new GameFixture()) InfoPool.Provide("x", () => 1);
        using var second = new GameFixture();
        Assert.Throws<InfoPool.RequestedItemNotProvidedException>(() => InfoPool.Request<int>("x"));
        // Taking back from a registry that is gone does nothing.
        InfoPool.Unprovide("x", () => 1);
    }
}
