/*
 * Signs the player in and out through Play Games and fetches the avatar, answering through script
 * functions. Sign-in results carry the client id, user id, id token and a final 1 or 0. For the
 * avatar, RetrieveProfilePhoto stores the callback, LoadAvatar fills mImage if it is still empty,
 * and AnswerPhoto wraps the texture in a sprite for the script.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Web;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Sign-in with Google Play Games and the player's avatar, for scripts.</summary>
public sealed class GooglePlayManger : Manager
{
    public LuaFunctionRef? OnSignInResult;
    public LuaFunctionRef? OnSignIOutResult;
    /// <summary>
    /// Filled by LoadAvatar; while it is set, requests are answered from it without a download.
    /// </summary>
    public Texture? mImage;
    public PhotoCallback? photoCallback;

    /// <summary>
    /// The function behind photoCallback, held so that it can be released when replaced or on
    /// destruction.
    /// </summary>
    private LuaFunctionRef? photoFunction;

    private static readonly Texture BlackTexture = MakeBlack();

    private static IPlayGamesService PlayGames => PlatformServices.PlayGames;

    private static string ClientId => BuildSettings.Current.GoogleClientId;

    /// <summary>The scripts' functions are this component's to release.</summary>
    protected override void OnDestroyed()
    {
        OnSignInResult?.Release();
        OnSignIOutResult?.Release();
        photoFunction?.Release();
    }

    public void Init(bool RequestServer, bool DebugLog)
    {
        // RequestServer sets only ForceRefresh; the auth code, email and id token are requested in
        // either case.
        PlayGames.InitializeInstance(new PlayGamesConfiguration(RequestServerAuthCode: true, ForceRefresh: RequestServer, RequestEmail: true, RequestIdToken: true));
        PlayGames.DebugLogEnabled = DebugLog;
        PlayGames.Activate();
    }

    public void SignIn()
    {
        // A signed-in player is answered before SignIn returns, so OnSignInResult has to be set
        // beforehand.
        if (PlayGames.IsAuthenticated)
        {
            OnSignInResult?.Call(ClientId, PlayGames.UserId, PlayGames.IdToken, 1);
            return;
        }

        PlayGames.Authenticate(ok =>
        {
            if (ok)
            {
                OnSignInResult?.Call(ClientId, PlayGames.UserId, PlayGames.IdToken, 1);
            }
            else
            {
                OnSignInResult?.Call(ClientId, "", "", 0);
            }
        });
    }

    public void SignOut()
    {
        PlayGames.SignOut();
        OnSignIOutResult?.Call();
    }

    /// <summary>The player's avatar: the function gets (success, picture).</summary>
    public void RetrieveProfilePhoto(LuaFunctionRef? callback)
    {
        photoFunction?.Release();
        photoFunction = callback;
        photoCallback = LuaCallbacks.ToPhotoCallback(callback);
        if (mImage is not null)
        {
            AnswerPhoto();
            return;
        }

        // A request made during a download starts another one; both answers go to the newest
        // photoCallback, since AnswerPhoto reads the field when it runs.
        StartRoutine(LoadAvatar());
    }


    private static Texture MakeBlack()
    {
        var black = new Texture(4, 4) { Name = "black" };
        // Sets indexes 3, 7, 11 and so on, the last of each group of four, to 255.
        for (var i = 3; i < black.Pixels.Length; i += 4)
        {
            black.Pixels[i] = 255;
        }

        return black;
    }

    private IEnumerator LoadAvatar()
    {
        var url = PlayGames.AvatarUrl;
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.Info("No URL found.");
            mImage = BlackTexture;
        }
        else
        {
            using var request = WebRequest.GetTexture(url);
            yield return request.Send();
            if (request.Result != WebRequestResult.Success || request.Texture is null)
            {
                // With the black texture in place, AnswerPhoto reports success, so the script gets
                // a picture here too.
                mImage = BlackTexture;
                EngineLog.Info("Error downloading image: " + request.Error);
            }
            else
            {
                mImage = request.Texture;
            }
        }

        AnswerPhoto();
    }

    private void AnswerPhoto()
    {
        if (mImage is null)
        {
            photoCallback?.Invoke(false, null);
            return;
        }

        photoCallback?.Invoke(true, new Sprite(mImage, new Rect(0, 0, mImage.Width, mImage.Height), Vector2.Zero));
    }
}
