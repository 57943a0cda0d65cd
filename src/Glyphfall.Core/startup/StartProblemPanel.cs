using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Startup;

/// <summary>Why the start screen cannot go on.</summary>
public enum StartProblem
{
    None = 0,
    CatalogueMissing = 1,
    CatalogueEmpty = 2,
    CatalogueUnreadable = 3,
    LanguagesUnreadable = 4,

    /// <summary>Nothing arrived at all: offline without a cached copy, or a server that does not answer.</summary>
    NoAnswer = 5,
}

/// <summary>
/// The start screen's card for a start that cannot go on: what is wrong, in the player's language,
/// and a Retry button. The texts are built in, since the game's own texts come from the very data
/// that is missing.
/// </summary>
public sealed class StartProblemPanel : ImageElement
{
    private static readonly Dictionary<string, string[]> Texts = new(StringComparer.Ordinal)
    {
        // Missing, empty, unreadable catalogue; unreadable languages; no answer; the button.
        ["en"] = ["The levels could not be found.", "There are no levels to play yet.", "The levels could not be read.", "The game's texts could not be read.", "The game's data cannot be reached. Check the connection.", "Retry"],
        ["de"] = ["Die Level wurden nicht gefunden.", "Es gibt noch keine Level zum Spielen.", "Die Level konnten nicht gelesen werden.", "Die Texte des Spiels konnten nicht gelesen werden.", "Die Daten des Spiels sind nicht erreichbar. Prüfe die Verbindung.", "Erneut versuchen"],
        ["fr"] = ["Les niveaux sont introuvables.", "Il n'y a pas encore de niveaux à jouer.", "Les niveaux n'ont pas pu être lus.", "Les textes du jeu n'ont pas pu être lus.", "Les données du jeu sont inaccessibles. Vérifie la connexion.", "Réessayer"],
        ["es"] = ["No se encontraron los niveles.", "Todavía no hay niveles para jugar.", "No se pudieron leer los niveles.", "No se pudieron leer los textos del juego.", "No se puede acceder a los datos del juego. Comprueba la conexión.", "Reintentar"],
        ["it"] = ["Impossibile trovare i livelli.", "Non ci sono ancora livelli da giocare.", "Impossibile leggere i livelli.", "Impossibile leggere i testi del gioco.", "I dati del gioco non sono raggiungibili. Controlla la connessione.", "Riprova"],
        ["pt"] = ["Os níveis não foram encontrados.", "Ainda não há níveis para jogar.", "Não foi possível ler os níveis.", "Não foi possível ler os textos do jogo.", "Não é possível acessar os dados do jogo. Verifique a conexão.", "Tentar de novo"],
    };

    private readonly TextElement message;
    private readonly TextElement retryLabel;
    private readonly WidePlaces wide = new();
    private bool arrangedWide;

    public StartProblemPanel()
        : base("start_problem")
    {
        CornerRadius = 40;
        Color = new Color(255, 255, 255, 255);
        ShadowColor = new Color(0, 0, 0, 40);
        ShadowOffset = new Vector2(0, -6);
        ShadowBlur = 16;
        SizeDelta = new Vector2(900, 420);

        message = Widgets.Label("message", string.Empty, 50, bold: true);
        message.Place(new Vector2(0.5f, 1f), new Vector2(800, 200), new Vector2(0, -130));
        AddChild(message);

        Retry = Widgets.Button("retry", string.Empty, ButtonRole.Primary, new Vector2(460, 130));
        Retry.Place(new Vector2(0.5f, 0f), Retry.SizeDelta, new Vector2(0, 110));
        AddChild(Retry);
        retryLabel = Retry.Label;
    }

    public Button Retry { get; }

    public string Message => message.Text;

    /// <summary>Shows <paramref name="problem"/> in <paramref name="languageCode"/> ("de", "pt-BR"; English when unknown).</summary>
    public void Show(StartProblem problem, string languageCode)
    {
        var texts = TextsFor(languageCode);
        message.Text = problem switch
        {
            StartProblem.CatalogueMissing => texts[0],
            StartProblem.CatalogueEmpty => texts[1],
            StartProblem.CatalogueUnreadable => texts[2],
            StartProblem.LanguagesUnreadable => texts[3],
            _ => texts[4],
        };
        retryLabel.Text = texts[5];
    }

    internal static string[] TextsFor(string languageCode)
    {
        var code = languageCode ?? string.Empty;
        var cut = code.IndexOfAny(['-', '_']);
        var baseCode = (cut > 0 ? code[..cut] : code).ToLowerInvariant();
        return Texts.TryGetValue(baseCode, out var texts) ? texts : Texts["en"];
    }

    // On a wide canvas the start screen's words stand on the left, its board on the right: the card
    // takes the spinner's place under the words instead of lying across both.
    protected internal override void ArrangeChildren()
    {
        base.ArrangeChildren();
        var isWide = Stage?.IsWide ?? false;
        if (isWide == arrangedWide)
        {
            return;
        }

        arrangedWide = isWide;
        if (isWide)
        {
            wide.At(this, WidePlaces.LeftColumn, 850);
        }
        else
        {
            wide.Restore();
        }
    }
}
