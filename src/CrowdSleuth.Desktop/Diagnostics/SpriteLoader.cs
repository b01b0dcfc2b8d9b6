using CrowdSleuth.Engine;

namespace CrowdSleuth.Desktop;

/// <summary>Loads a sprite by address when it starts and gives it to the object's sprite renderer.</summary>
public sealed class SpriteLoader : Component
{
    public string address { get; set; } = "";

    protected override async void Start()
    {
        try
        {
            Sprite sprite = await Host.Assets.LoadAsync<Sprite>(address);
            if (IsAlive && GetComponent<SpriteRenderer>() is SpriteRenderer renderer)
            {
                renderer.sprite = sprite;
            }
        }
        catch (Exception e)
        {
            Log.Error("Sprite {0} could not be shown: {1}", address, e.Message);
        }
    }
}
