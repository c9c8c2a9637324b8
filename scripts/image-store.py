"""Waits for the local object store on 127.0.0.1:PORT and creates BUCKET, readable without signing.

usage: python3 scripts/image-store.py PORT BUCKET
"""
import json
import sys
import time
import urllib.error
import urllib.request


def request(method, url, body=None, content_type=None):
    req = urllib.request.Request(url, data=body, method=method)
    if content_type:
        req.add_header("Content-Type", content_type)
    with urllib.request.urlopen(req, timeout=10) as reply:
        return reply.status


def main():
    port, bucket = int(sys.argv[1]), sys.argv[2]
    base = f"http://127.0.0.1:{port}"
    deadline = time.monotonic() + 30
    while True:
        try:
            request("GET", base + "/moto-api/")
            break
        except (urllib.error.URLError, ConnectionError):
            if time.monotonic() > deadline:
                sys.exit("the local object store did not answer within 30 s")
            time.sleep(0.1)
    request("PUT", f"{base}/{bucket}")
    # Without this policy an unsigned GET of an object is answered 403.
    policy = {
        "Version": "2012-10-17",
        "Statement": [{"Effect": "Allow", "Principal": "*", "Action": "s3:GetObject", "Resource": f"arn:aws:s3:::{bucket}/*"}],
    }
    request("PUT", f"{base}/{bucket}?policy", json.dumps(policy).encode(), "application/json")


if __name__ == "__main__":
    main()
