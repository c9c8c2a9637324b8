"""Runs the local object store on 127.0.0.1:PORT until it is stopped, with BUCKET readable without signing.

usage: python3 scripts/image-store.py PORT BUCKET

The bucket and its policy are made before the port listens, so a client that reaches the store finds them.
"""
import json
import sys


def main():
    port, bucket = int(sys.argv[1]), sys.argv[2]
    try:
        import flask  # noqa: F401  (moto's server mode needs it)
        from moto.moto_server.werkzeug_app import DomainDispatcherApplication, create_backend_app
        from werkzeug.serving import make_server
        from werkzeug.test import Client
    except ImportError as e:
        sys.exit(f"python3 lacks moto's server mode ({e})")

    app = DomainDispatcherApplication(create_backend_app)
    host = f"127.0.0.1:{port}"
    client = Client(app)
    # Without this policy an unsigned GET of an object is answered 403.
    policy = {
        "Version": "2012-10-17",
        "Statement": [{"Effect": "Allow", "Principal": "*", "Action": "s3:GetObject", "Resource": f"arn:aws:s3:::{bucket}/*"}],
    }
    for path, body in ((f"/{bucket}", b""), (f"/{bucket}?policy", json.dumps(policy).encode())):
        reply = client.put(path, data=body, headers={"Host": host})
        if reply.status_code >= 300:
            sys.exit(f"the store answered {reply.status_code} to PUT {path}")
    make_server("127.0.0.1", port, app, threaded=True).serve_forever()


if __name__ == "__main__":
    main()
