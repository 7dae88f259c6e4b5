using Hopwood.Content;

namespace Hopwood.Films;

/// <summary>A line of a film's story on screen from <see cref="showAt"/> to <see cref="hideAt"/> seconds of the
/// film (0 for hideAt: until the film ends). The game's films name a text of the table ("film.intro.walk") so they
/// are translated with the rest; a film of the player's own may write its words in place.</summary>
public class FilmCaption : Component
{
    public string caption;
    public float showAt;
    public float hideAt;
    public GameObject card;
    public Text label;
    [NonSerialized] float age;

    protected override void Start()
    {
        if (label != null)
            label.text = GameTexts.TryGet(caption, out var text) ? text : caption;
        Show(showAt <= 0f);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        Show(age >= showAt && (hideAt <= 0f || age < hideAt));
    }

    void Show(bool shown)
    {
        if (card != null && card.activeSelf != shown)
            card.SetActive(shown);
    }
}
