# A CDN edge in front of the package origin (Varnish 7.1).
#
# The repository's file holds no addresses: each run writes ovrane-edge-run.vcl beside its own
# working folder (found through vcl_path) with
#   backend origin { ... }                the origin's (or a mirror's) host and port;
#   sub ovrane_edge_name { ... }          sets req.http.X-Ovrane-Edge to this edge's name;
#   sub ovrane_version_ttl { ... }        sets beresp.ttl and beresp.http.X-Ovrane-Version-TTL
#                                         for the version file.
#
# What it caches, below <platform>/<package>/:
#   - bundles (<name>_<64 hex>.raw / .bundle), manifests and signatures: a year. Their names
#     change whenever their bytes do, so a kept copy is never wrong;
#   - <package>.version: a few seconds (5 by default). The launcher adds "?t=<time>" to defeat
#     caches; the edge drops that query from the cache key and from the request to the origin,
#     so a million checks cost one origin fetch per TTL and per edge. A client sees a version at
#     most one TTL old, which is all the staleness the query ever protected against;
#   - anything else, and every answer other than 200, is not kept: a bundle asked for before its
#     upload must not stick as a 404.
#
# Response headers (besides Age, the seconds the copy has been kept):
#   X-Cache: HIT | MISS           whether this answer came from the edge's copy;
#   X-Ovrane-Edge: <name>         which edge answered (also sent to the origin on each fetch, so
#                                 the origin's access log tells which edge fetched what);
#   X-Ovrane-Version-TTL: <s>     on the version file: how long the edge keeps it, in seconds;
#   X-Ovrane-Query: ignored       on the version file: the query played no part in the answer.
#
# Range requests ("Range: bytes=N-", a resumed download) are answered from the whole object
# the edge fetched; the origin is never asked for a part. Concurrent misses for one object wait
# for the one fetch in flight (the object is cacheable, so they coalesce).

vcl 4.1;

include "ovrane-edge-run.vcl";

sub vcl_recv {
    unset req.http.X-Ovrane-Edge;
    call ovrane_edge_name;

    if (req.url == "/health") {
        return (synth(200, "OK"));
    }
    if (req.method != "GET" && req.method != "HEAD") {
        return (synth(405, "Method Not Allowed"));
    }
    # Nothing about the client changes the answer.
    unset req.http.Cookie;
    unset req.http.Authorization;
    unset req.http.Accept-Encoding;

    if (req.url ~ "^/[A-Za-z0-9_-][A-Za-z0-9._-]{0,63}/[A-Za-z0-9_-][A-Za-z0-9._-]{0,63}/[A-Za-z0-9_-][A-Za-z0-9._-]{0,63}\.version(\?|$)") {
        set req.http.X-Ovrane-Kind = "version";
        set req.url = regsub(req.url, "\?.*$", "");
    } else if (req.url ~ "^/[^?]*_[0-9a-f]{64}\.(raw|bundle)(\?|$)" || req.url ~ "^/[^?]*\.manifest\.(json|sig)(\?|$)") {
        set req.http.X-Ovrane-Kind = "immutable";
    } else {
        set req.http.X-Ovrane-Kind = "other";
    }
    return (hash);
}

sub vcl_hash {
    # The path alone: the Host a client wrote names this edge, not another object.
    hash_data(req.url);
    return (lookup);
}

sub vcl_backend_fetch {
    # X-Ovrane-Edge, set in vcl_recv, goes along to the origin.
    unset bereq.http.X-Ovrane-Kind;
}

sub vcl_backend_response {
    if (beresp.status != 200) {
        # Not kept, and no hit-for-miss marker either: the next request asks the origin again.
        set beresp.ttl = 0s;
        set beresp.grace = 0s;
        set beresp.uncacheable = true;
        return (deliver);
    }
    if (bereq.url ~ "\.version$") {
        call ovrane_version_ttl;
        # No grace: a copy past its TTL is never served while a fresh one is fetched.
        set beresp.grace = 0s;
        set beresp.keep = 0s;
        return (deliver);
    }
    if (bereq.url ~ "_[0-9a-f]{64}\.(raw|bundle)$" || bereq.url ~ "\.manifest\.(json|sig)$") {
        set beresp.ttl = 365d;
        set beresp.grace = 1h;
        return (deliver);
    }
    set beresp.ttl = 0s;
    set beresp.grace = 0s;
    set beresp.uncacheable = true;
    return (deliver);
}

sub vcl_deliver {
    if (obj.hits > 0) {
        set resp.http.X-Cache = "HIT";
    } else {
        set resp.http.X-Cache = "MISS";
    }
    set resp.http.X-Ovrane-Edge = req.http.X-Ovrane-Edge;
    if (req.http.X-Ovrane-Kind == "version") {
        set resp.http.X-Ovrane-Query = "ignored";
    } else {
        unset resp.http.X-Ovrane-Version-TTL;
    }
    unset resp.http.X-Varnish;
    unset resp.http.Via;
}

sub vcl_synth {
    set resp.http.X-Ovrane-Edge = req.http.X-Ovrane-Edge;
    if (resp.status == 405) {
        set resp.http.Allow = "GET, HEAD";
    }
    set resp.http.Cache-Control = "no-store";
    unset resp.http.X-Varnish;
    set resp.http.Content-Type = "text/plain; charset=utf-8";
    set resp.body = resp.reason + {"
"};
    return (deliver);
}
