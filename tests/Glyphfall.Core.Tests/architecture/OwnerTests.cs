using System.Reflection;
using System.Reflection.Emit;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Architecture;

/// <summary>One owner for each kept quantity: nothing but its owner writes it.</summary>
public sealed class OwnerTests
{
    private const string WalletType = "Glyphfall.State.Wallet";

    // The names the coin balance has gone by; a property setter or a field of one is a write.
    private static readonly string[] BalanceNames = ["NumCoins", "Balance"];

    [Fact]
    public void Nothing_but_the_wallet_changes_the_coins()
    {
        var core = typeof(Runtime).Assembly;
        var found = BalanceWrites(CoreDependencies.MethodsOf(core), core)
            .Where(w => w.Writer.FullName != WalletType)
            .Select(w => w.ToString())
            .ToList();

        Assert.True(found.Count == 0, $"{found.Count} coin changes outside the wallet:\n{string.Join("\n", found)}");
    }

    [Fact]
    public void The_rule_sees_a_balance_written_through_a_setter_a_field_or_a_lambda()
    {
        var methods = typeof(Thief).GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Concat(typeof(Thief).GetNestedTypes(BindingFlags.NonPublic).SelectMany(t => t.GetMethods(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)));

        var found = BalanceWrites(methods, typeof(Thief).Assembly).ToList();

        Assert.Equal(["balance", "set_NumCoins", "set_NumCoins"], found.Select(w => w.Member).Order(StringComparer.Ordinal));
        Assert.All(found, w => Assert.Equal(typeof(Thief), w.Writer));
    }

    [Fact]
    public void The_hint_stock_is_read_only_outside_its_owner()
    {
        var amounts = typeof(Glyphfall.State.GameManager).GetProperty("HintAmounts")!;

        Assert.Null(amounts.SetMethod);
        Assert.False(amounts.PropertyType.IsAssignableTo(typeof(IDictionary<string, int>)), $"HintAmounts is a {amounts.PropertyType.Name}, which anyone can change");
    }

    private static IEnumerable<BalanceWrite> BalanceWrites(IEnumerable<MethodBase> methods, Assembly owner)
    {
        foreach (var method in methods)
        {
            foreach (var (code, member) in CoreDependencies.MembersIn(method))
            {
                var written = member switch
                {
                    MethodInfo { IsSpecialName: true } m when m.Name.StartsWith("set_", StringComparison.Ordinal) && IsBalance(m.Name[4..]) => m,
                    FieldInfo f when (code == OpCodes.Stfld || code == OpCodes.Stsfld) && IsBalance(FieldName(f)) => f,
                    _ => (MemberInfo?)null,
                };

                if (written is { DeclaringType: { } declaring } && declaring.Assembly == owner)
                {
                    yield return new BalanceWrite(CoreDependencies.Writer(method.DeclaringType!), method.Name, written.Name);
                }
            }
        }
    }

    private static bool IsBalance(string name) => BalanceNames.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    // An auto-property's backing field counts as the property.
    private static string FieldName(FieldInfo field) =>
        field.Name is ['<', .. var rest] && rest.IndexOf('>', StringComparison.Ordinal) is var end and > 0 ? rest[..end] : field.Name.TrimStart('_');

    private readonly record struct BalanceWrite(Type Writer, string Method, string Member)
    {
        public override string ToString() => $"{Writer.FullName}.{Method} writes {Member}";
    }

    private sealed class Purse
    {
        public int NumCoins { get; set; }
    }

    private sealed class Thief
    {
        private readonly Purse purse = new();
        private int balance;

        public void Take() => purse.NumCoins -= 5;

        public void Keep() => balance = purse.NumCoins;

        public Action Later() => () => purse.NumCoins = balance;
    }
}
